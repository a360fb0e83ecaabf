/*
 * Runs the start-up sequence as one command: environment check, update view, message commands,
 * then managers. The commands registered here carry later messages on to Lua through
 * Util.CallMethod. The managers go into the facade under the ManagerName keys that
 * ManagedBehaviour uses to look them up.
 */
using Tessera.Framework;
using Tessera.Framework.Jobs;
using Tessera.Framework.Lua;
using Tessera.Framework.Messaging;
using Tessera.Framework.Net;
using Tessera.Framework.Pooling;
using Tessera.Framework.Timing;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>"StartUp": adds the update view, registers the message commands and adds the managers in their order.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
        {
            return;
        }

        // Without this scene object only the update view is skipped; the commands and managers
        // below are still added.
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
        // AddManager returns the new component, so its interval is set before the next manager is
        // added.
        facade.AddManager<TimeManager>(ManagerName.Timer).Interval = AppConst.TimerInterval;
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // Added last, when the other eight managers are already registered.
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
