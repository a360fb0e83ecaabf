/*
 * Gives derived components typed access to the facade and the managers. Each manager property
 * passes a ManagerName key to CachedManager, and StartUpCommand registers the managers under those
 * same keys. A result can be null, so callers test for it, as ModelLoader does before loading.
 */
using Tessera.Framework;
using Tessera.Framework.Jobs;
using Tessera.Framework.Lua;
using Tessera.Framework.Net;
using Tessera.Framework.Pooling;
using Tessera.Framework.Timing;

namespace Tessera;

/// <summary>Component base of managers and views: the facade and the named managers, each looked up once.</summary>
public abstract class ManagedBehaviour : FrameworkBehaviour
{
    protected AppFacade facade => AppFacade.Instance;

    protected LuaManager? LuaManager => CachedManager<LuaManager>(ManagerName.Lua);

    protected ResourceManager? ResManager => CachedManager<ResourceManager>(ManagerName.Resource);

    protected NetworkManager? NetManager => CachedManager<NetworkManager>(ManagerName.Network);

    protected SoundManager? SoundManager => CachedManager<SoundManager>(ManagerName.Sound);

    /// <summary>
    /// The property and its key constant say Timer, but the type and the registered text are
    /// TimeManager.
    /// </summary>
    protected TimeManager? TimerManager => CachedManager<TimeManager>(ManagerName.Timer);

    protected ThreadManager? ThreadManager => CachedManager<ThreadManager>(ManagerName.Thread);

    protected PanelManager? PanelManager => CachedManager<PanelManager>(ManagerName.Panel);

    protected ObjectPoolManager? ObjectPoolManager => CachedManager<ObjectPoolManager>(ManagerName.ObjectPool);
}
