using Tessera.Framework.Messaging;

namespace Tessera;

/// <summary>"LuaCall": passes the code to <c>LuaEntry.OnLuaGlobalCall</c>.</summary>
public sealed class LuaCallCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is null)
        {
            return;
        }

        var code = (int)message.Body; // anything but a boxed int is an invalid cast, raised to the sender
        Util.CallMethod("LuaEntry", "OnLuaGlobalCall", code);
    }
}
