using Tessera.Framework.Messaging;

namespace Tessera;

/// <summary>"DispatchMessage": passes a socket event (code, byte buffer) to <c>NetEntry.OnSocket</c>.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is null)
        {
            return;
        }

        // Unboxing needs exactly this pair type, which the dispatch hook in Boot.Configure sends;
        // another body type raises InvalidCastException.
        var (code, buffer) = (KeyValuePair<int, Tessera.Lua.LuaByteBuffer>)message.Body;
        Util.CallMethod("NetEntry", "OnSocket", code, buffer);
    }
}
