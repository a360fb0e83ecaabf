using Tessera.Framework.Jobs;
using Tessera.Framework.Lua;
using Tessera.Framework.Net;
using Tessera.Framework.Pooling;
using Tessera.Framework.Timing;

namespace Tessera;

/// <summary>
/// How scripts reach the managers: each getter asks the facade's registry by name, so a script always gets the
/// instance the start-up sequence registered (null before it has, or once it is gone).
/// </summary>
public static class LuaHelper
{
    /// <summary>The resource manager.</summary>
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);

    /// <summary>The panel manager.</summary>
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);

    /// <summary>The sound manager.</summary>
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);

    /// <summary>The network (socket) manager.</summary>
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    /// <summary>The timer manager.</summary>
    public static TimeManager? GetTimerManager() => Get<TimeManager>(ManagerName.Timer);

    /// <summary>The job worker.</summary>
    public static ThreadManager? GetThreadManager() => Get<ThreadManager>(ManagerName.Thread);

    /// <summary>The Lua host.</summary>
    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.Lua);

    /// <summary>The object pool manager.</summary>
    public static ObjectPoolManager? GetObjectPoolManager() => Get<ObjectPoolManager>(ManagerName.ObjectPool);

    /// <summary>The game manager, for <c>Reboot</c> and the download stage.</summary>
    public static GameManager? GetGameManager() => Get<GameManager>(ManagerName.Game);

    private static T? Get<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);
}
