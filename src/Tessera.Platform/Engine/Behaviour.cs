using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessera.Platform.Engine;

/// <summary>
/// A component with an enabled flag, lifecycle handlers, ticks and routines. Override only the handlers you
/// need: the engine ticks a behaviour only in the phases whose handler its type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _startQueued;
    internal bool _runnable;
    internal List<Routine>? _routines;

    /// <summary>Whether the behaviour wants to run; it runs when also its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshRunnable();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _runnable;

    internal BehaviourTraits Traits => BehaviourTraits.Of(GetType());

    internal void CallEnable() => OnEnable();

    internal void CallDisable() => OnDisable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallQuit() => OnApplicationQuit();

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once, before the first tick the behaviour receives.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Per-frame tick.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Fixed tick: once per elapsed fixed step (0.02 s by default), before the per-frame ticks.</summary>
    protected virtual void FixedUpdate()
    {
    }

    /// <summary>Late tick: after every behaviour's per-frame tick and the routines.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Application-quit handler: runs on every live, active and enabled behaviour when the application quits.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Starts a routine on this behaviour. It runs at once up to its first wait, then resumes on later frames
    /// on the main thread. It stops when the behaviour is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return EngineLoop.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour. A finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            EngineLoop.Current.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is { Count: > 0 } && EngineLoop.IsRunning)
        {
            EngineLoop.Current.Routines.StopAll(this);
        }
    }

    /// <summary>Recomputes whether the behaviour runs and fires the enable or disable handler on a change.</summary>
    internal void RefreshRunnable()
    {
        var runnable = _created && _enabled && !IsDestroyed && !IsDestroyPending && SceneObject.ActiveInHierarchy;
        if (runnable == _runnable)
        {
            return;
        }

        _runnable = runnable;
        SceneObject.StateVersion++;
        var engine = EngineLoop.Current;
        if (runnable)
        {
            if (!_started && !_startQueued)
            {
                _startQueued = true;
                engine.QueueStart(this);
            }

            engine.Invoke(this, static b => b.CallEnable(), "OnEnable");
        }
        else
        {
            engine.Invoke(this, static b => b.CallDisable(), "OnDisable");
        }
    }
}

/// <summary>Which handlers a behaviour type overrides; computed once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly ConcurrentDictionary<Type, BehaviourTraits> s_cache = new();

    private BehaviourTraits(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasQuit = Overrides(type, "OnApplicationQuit");
    }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasQuit { get; }

    public static BehaviourTraits Of(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTraits(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
