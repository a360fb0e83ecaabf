using Tessera.Framework;

namespace Tessera;

/// <summary>
/// How scripts reach the managers: each getter asks the facade's registry by name, so a script always gets the
/// instance the start-up sequence registered (null before it has, or once it is gone).
/// </summary>
public static class LuaHelper
{
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);

    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);

    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);

    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);

    public static TimeManager? GetTimerManager() => Get<TimeManager>(ManagerName.Timer);

    public static ThreadManager? GetThreadManager() => Get<ThreadManager>(ManagerName.Thread);

    public static LuaManager? GetLuaManager() => Get<LuaManager>(ManagerName.Lua);

    public static ObjectPoolManager? GetObjectPoolManager() => Get<ObjectPoolManager>(ManagerName.ObjectPool);

    /// <summary>The game manager, for <c>Reboot</c> and the download stage.</summary>
    public static GameManager? GetGameManager() => Get<GameManager>(ManagerName.Game);

    private static T? Get<T>(string name) where T : class => AppFacade.Instance.GetManager<T>(name);
}
