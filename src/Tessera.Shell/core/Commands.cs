using Tessera.Framework;
using Tessera.Framework.Jobs;
using Tessera.Framework.Lua;
using Tessera.Framework.Messaging;
using Tessera.Framework.Net;
using Tessera.Framework.Pooling;
using Tessera.Framework.Timing;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;


namespace Tessera;

/// <summary>Base of the shell's commands; its own <see cref="Execute"/> does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}

/// <summary>"StartUp": adds the update view, registers the message commands and adds the managers in their order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
        {
            return;
        }

        var host = SceneObject.Find(Facade.ManagerObjectName);
        if (host is not null)
        {
            host.AddComponent<AppView>();
        }

        var facade = AppFacade.Instance;
        facade.RegisterCommand<LuaCallCommand>(NotiConst.LUA_CALL);
        facade.RegisterCommand<SocketCommand>(NotiConst.DISPATCH_MESSAGE);

        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimeManager>(ManagerName.Timer).Interval = AppConst.TimerInterval;
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}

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

/// <summary>"DispatchMessage": passes a socket event (code, byte buffer) to <c>NetEntry.OnSocket</c>.</summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is null)
        {
            return;
        }

        var (code, buffer) = (KeyValuePair<int, Tessera.Lua.LuaByteBuffer>)message.Body;
        Util.CallMethod("NetEntry", "OnSocket", code, buffer);
    }
}
