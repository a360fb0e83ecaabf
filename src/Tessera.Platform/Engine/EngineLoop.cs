using System.Diagnostics.CodeAnalysis;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Rendering;

namespace Tessera.Platform.Engine;

/// <summary>
/// The engine: owns the scenes, the tick lists, the routines, the clock and the backend, and runs the frame
/// loop on the thread that started it. One engine runs per process at a time; the static facades
/// (<see cref="Time"/>, <see cref="Application"/>, <see cref="Screen"/>, <see cref="Prefs"/>) read it.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    /// <summary>
    /// Set by Start and cleared at the end of Shutdown, so handlers that run during shutdown can
    /// still reach the engine through Current.
    /// </summary>
    private static EngineLoop? s_current;

    private readonly TickList _update = new();
    private readonly TickList _fixedUpdate = new();
    private readonly TickList _lateUpdate = new();
    private readonly List<Behaviour> _quitHandlers = [];
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<Behaviour> _startBatch = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double Time)> _delayedDestroy = [];
    private readonly List<Scene> _scenes = [];
    private readonly List<IFrameHook> _drawHooks = [];
    private readonly List<SceneObject> _destroyedLast = [];
    private bool _quitRequested;
    private bool _shutDown;
    private bool _destroyedSinceCompaction;

    // The fixed steps one frame may run, kept for the step and maximum delta it was worked out from.
    private float _capStep = float.NaN;
    private float _capMaximumDelta = float.NaN;
    private int _stepCap;

    /// <summary>
    /// The survivor scene goes in last and CreateScene keeps it there, so Shutdown destroys the
    /// survivors after the objects of all other scenes.
    /// </summary>
    private EngineLoop(EngineOptions options, IBackend backend)
    {
        Options = options;
        Backend = backend;
        Routines = new RoutineScheduler(this);
        Input = new InputState(backend.Input);
        ActiveScene = new Scene(options.StartSceneName);
        _scenes.Add(ActiveScene);
        SurvivorScene = new Scene("SurviveSceneChange");
        _scenes.Add(SurvivorScene);
    }

    /// <summary>The running engine.</summary>
    public static EngineLoop Current => s_current ?? NoEngine();

    public static bool IsRunning => s_current is not null;

    public EngineOptions Options { get; }

    public IBackend Backend { get; }

    /// <summary>Frames begun so far.</summary>
    public long FrameCount { get; private set; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene changes.</summary>
    public Scene SurvivorScene { get; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>True between the first and the last frame.</summary>
    public bool IsRunningFrames { get; private set; }

    public bool QuitRequested => _quitRequested;

    public int TargetFrameRate { get; set; } = -1;

    public int SleepTimeout { get; set; } = Screen.SystemSetting;

    internal TimeState TimeState { get; } = new();

    internal RoutineScheduler Routines { get; }

    internal InputState Input { get; }

    /// <summary>The physics world, made when the first collider is enabled.</summary>
    internal PhysicsWorld? Physics { get; set; }

    /// <summary>
    /// Starts the engine on the calling thread, which becomes the main thread: creates the writable folder,
    /// loads the preference store and makes the start scene active.
    /// </summary>
    public static EngineLoop Start(EngineOptions options, IBackend backend)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backend);
        if (s_current is not null)
        {
            throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        }

        // The folder comes before the engine is made current: if it cannot be created, no engine
        // is left running and Start can be tried again. The preference file opened below lies in
        // it.
        Directory.CreateDirectory(options.PersistentDataPath);
        var engine = new EngineLoop(options, backend);
        s_current = engine;
        RenderSettings.Reset();
        MainThread.BindToCurrentThread();
        MainThread.Clear();
        Prefs.Open(Path.Combine(options.PersistentDataPath, Prefs.FileName));
        return engine;
    }

    /// <summary>Adds something that draws each frame, in ascending <see cref="IFrameHook.Order"/>.</summary>
    public void AddFrameHook(IFrameHook hook)
    {
        // The sort is not stable, so hooks with equal Order may draw in any sequence. Don't add or
        // remove hooks from inside a hook's Draw, because the list is being enumerated then.
        _drawHooks.Add(hook);
        _drawHooks.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveFrameHook(IFrameHook hook) => _drawHooks.Remove(hook);

    /// <summary>
    /// At shutdown <paramref name="root"/> is destroyed after every other object, so what it holds (the
    /// application's managers, the script host) still serves the destruction handlers of the rest.
    /// </summary>
    public void DestroyLast(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!_destroyedLast.Contains(root))
        {
            _destroyedLast.Add(root);
        }
    }

    /// <summary>Runs at shutdown once every object but those kept by <see cref="DestroyLast"/> has been destroyed.</summary>
    public event Action? SceneTornDown;

    /// <summary>Runs frames until something asks to quit, or until <paramref name="maxFrames"/> frames have run; then shuts down.</summary>
    public void Run(long? maxFrames = null)
    {
        // A quit asked for before Run leads straight to Shutdown without a frame. The limit is
        // compared after each frame with FrameCount, which counts from the engine's start: after
        // 10 frames run by hand, Run(12) runs two more, and a limit of 0 still lets one frame
        // through.
        while (!_quitRequested && !Backend.CloseRequested)
        {
            RunFrame();
            if (maxFrames is { } max && FrameCount >= max)
            {
                RequestQuit();
            }
        }

        Shutdown();
    }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// One frame: input, main-thread queue, fixed steps, per-frame ticks, routines, late ticks, end-of-frame
    /// routines, destruction of objects marked for it, drawing.
    /// </summary>
    public void RunFrame()
    {
        ThrowIfShutDown();
        IsRunningFrames = true;
        var rawDelta = Backend.Clock.NextFrame(TargetFrameRate);
        Backend.BeginFrame();
        FrameCount++;
        // The clock moves before any handler runs, so the whole frame sees one time. Only fixed
        // steps replace DeltaTime for a while.
        AdvanceClock(rawDelta);
        Input.BeginFrame();
        // Queued work runs ahead of the ticks, so they see its results in the same frame.
        MainThread.Drain();

        RunFixedSteps();

        // Start handlers run right before the ticks, so a behaviour enabled before this point gets
        // Start and its first Update in the same frame.
        RunStarts();
        Tick(_update, Phase.Update);
        Routines.RunWaiting();

        // A second pass for behaviours that were enabled during Update or by a routine. They get
        // Start and LateUpdate in this frame, and their first Update in the next.
        RunStarts();
        Tick(_lateUpdate, Phase.LateUpdate);
        Routines.RunEndOfFrame();

        // Destroying before drawing lets the hooks work on the scene as it stands after this
        // frame's removals. Audio then gets the raw delta, which is neither capped nor scaled.
        ProcessDestroys();
        Backend.Audio.Update(rawDelta);
        Draw();
        Backend.EndFrame();
    }

    /// <summary>
    /// Ends the run as a user's quit does: quit handlers of active behaviours, then every object is destroyed
    /// (those kept by <see cref="DestroyLast"/> after <see cref="SceneTornDown"/>), the preference store saved and
    /// the backend closed. A second call does nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        try
        {
            foreach (var behaviour in _quitHandlers.ToArray())
            {
                if (behaviour._runnable)
                {
                    Invoke(behaviour, static b => b.CallQuit(), "OnApplicationQuit");
                }
            }

            // All marked, then destroyed in one pass: one pass per root would sweep the tick lists once per root.
            foreach (var scene in _scenes)
            {
                foreach (var root in scene.Roots.ToArray())
                {
                    if (!_destroyedLast.Contains(root))
                    {
                        MarkForDestroy(root);
                    }
                }
            }

            ProcessDestroys();
            try
            {
                SceneTornDown?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Shutdown after the scene was torn down failed");
            }

            foreach (var root in _destroyedLast)
            {
                MarkForDestroy(root);
            }

            ProcessDestroys();
            AssetBundle.UnloadAllAssetBundles(false); // closes the streams the bundles read from
            Prefs.Save(); // logs a failure itself; the file on disk is then still the previous, whole one
        }
        finally
        {
            _shutDown = true;
            IsRunningFrames = false;
            Routines.Clear();
            Physics?.Dispose();
            Physics = null;
            Backend.Dispose();
            Prefs.Close();
            if (s_current == this)
            {
                s_current = null;
            }
        }
    }

    public void Dispose() => Shutdown();

    /// <summary>Every object in the loaded scenes, parents before children.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        // The sequence is lazy. Roots are reached by index and their count is read anew at each
        // step, but adding or removing a scene while a caller iterates makes the enumeration throw
        // when it moves to the next scene.
        foreach (var scene in _scenes)
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                foreach (var obj in scene.Roots[i].Transform.SelfAndDescendants())
                {
                    yield return obj;
                }
            }
        }
    }

    /// <summary>Creates an empty scene and adds it to the loaded ones.</summary>
    public Scene CreateScene(string name, string path = "")
    {
        var scene = new Scene(name, path);
        // Inserting before the last entry keeps the survivor scene at the end of the list.
        _scenes.Insert(_scenes.Count - 1, scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        // The active scene is where Cloner puts copies that have no parent, so it must be a loaded
        // one. Survivors are refused, since UnloadScene never removes their scene.
        if (!_scenes.Contains(scene) || scene == SurvivorScene)
        {
            throw new ArgumentException("Only a loaded scene can be made active.", nameof(scene));
        }

        ActiveScene = scene;
    }

    /// <summary>Destroys every root of the scene and removes it from the loaded scenes.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene == SurvivorScene || !_scenes.Contains(scene))
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            MarkForDestroy(root);
        }

        ProcessDestroys();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = _scenes.FirstOrDefault(s => s != SurvivorScene) ?? CreateScene("Empty");
        }
    }

    /// <summary>
    /// Moves the tree without running any handlers. Each object stores its own scene, so the change
    /// is made down through all children and not just on the root.
    /// </summary>
    internal void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == SurvivorScene)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        SetScene(root.Transform, SurvivorScene);
        SurvivorScene.AddRoot(root);

        static void SetScene(Transform t, Scene scene)
        {
            t.SceneObject._scene = scene;
            for (var i = 0; i < t.ChildCount; i++)
            {
                SetScene(t.GetChild(i), scene);
            }
        }
    }

    /// <summary>Enters a newly attached component into the tick lists and runs its creation and enable handlers.</summary>
    internal void Register(Component component)
    {
        // Entering the lists before the creation handler is harmless to order: Tick passes over a
        // behaviour until it is both runnable and started.
        if (component is Behaviour behaviour)
        {
            var traits = behaviour.Traits;
            if (traits.HasUpdate)
            {
                _update.Add(behaviour);
            }

            if (traits.HasFixedUpdate)
            {
                _fixedUpdate.Add(behaviour);
            }

            if (traits.HasLateUpdate)
            {
                _lateUpdate.Add(behaviour);
            }

            if (traits.HasQuit)
            {
                _quitHandlers.Add(behaviour);
            }
        }

        // A failed creation handler is only logged. The component stays attached, and a behaviour
        // goes on to be enabled below.
        try
        {
            component.CallCreate();
        }
        catch (Exception e)
        {
            Log.Exception(e, "OnCreate of " + component.GetType().Name + " on '" + component.Name + "' failed");
        }

        // The creation handler may have destroyed its own component, which must then not be
        // enabled.
        if (component is Behaviour b && !component.IsDestroyPending && !component.IsDestroyed)
        {
            // RefreshRunnable yields false until this flag is set, so OnEnable cannot come before
            // OnCreate. A behaviour that sets Enabled to false in OnCreate gets neither OnEnable
            // nor Start until it is enabled.
            b._created = true;
            b.RefreshRunnable();
        }
    }

    /// <summary>
    /// Called from RefreshRunnable, which sets _startQueued first, so a behaviour is in the queue
    /// only once however often it is switched off and on.
    /// </summary>
    internal void QueueStart(Behaviour behaviour) => _pendingStart.Add(behaviour);

    /// <summary>Runs a handler, logging an exception instead of letting it escape.</summary>
    internal void Invoke(Behaviour behaviour, Action<Behaviour> handler, string name)
    {
        try
        {
            handler(behaviour);
        }
        catch (Exception e)
        {
            Log.Exception(e, name + " of " + behaviour.GetType().Name + " on '" + SafeName(behaviour) + "' failed");
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (target.IsDestroyPending)
        {
            return;
        }

        // With Time at 10 and a delay of 0.5, the target goes in the first ProcessDestroys at 10.5
        // or later; a time scale of 0 holds it back. It is not marked meanwhile, so it can still
        // be destroyed earlier, and the late entry is then ignored by MarkForDestroy.
        if (delay > 0)
        {
            _delayedDestroy.Add((target, TimeState.Time + delay));
            return;
        }

        MarkForDestroy(target);
    }

    /// <summary>
    /// Works through the whole queue, so objects marked earlier in the frame and delayed ones now
    /// due are destroyed along with the target.
    /// </summary>
    internal void DestroyNow(EngineObject target)
    {
        MarkForDestroy(target);
        ProcessDestroys();
    }

    private void MarkForDestroy(EngineObject target)
    {
        if (target.IsDestroyPending || target.IsDestroyed)
        {
            return;
        }

        if (target is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead ('" + target.Name + "').");
            return;
        }

        // The mark keeps the target from being queued twice. Nothing here stops its ticks: that
        // happens in DestroyObject or DestroyComponent, so it may still tick until the queue is
        // processed.
        target.IsDestroyPending = true;
        _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        // Going backwards lets RemoveAt drop an entry without shifting those still to be visited.
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].Time <= TimeState.Time)
            {
                var target = _delayedDestroy[i].Target;
                _delayedDestroy.RemoveAt(i);
                MarkForDestroy(target);
            }
        }

        // Destruction handlers may destroy more; keep going until the queue is empty.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    DestroyObject(obj);
                    break;
                case Component component:
                    DestroyComponent(component, detach: true);
                    break;
                case Asset asset:
                    UnloadAsset(asset);
                    break;
            }
        }

        _destroyQueue.Clear();
        // Tick holds on to the item array and a position in it, so entries must not move while it
        // runs. After a DestroyNow from an Update handler, the dead entries stay in the list until
        // a ProcessDestroys outside the ticks.
        if (_destroyedSinceCompaction && !_update.Iterating && !_fixedUpdate.Iterating && !_lateUpdate.Iterating)
        {
            _destroyedSinceCompaction = false;
            _update.RemoveDestroyed();
            _fixedUpdate.RemoveDestroyed();
            _lateUpdate.RemoveDestroyed();
            _quitHandlers.RemoveAll(static b => b.IsDestroyed);
            _pendingStart.RemoveAll(static b => b.IsDestroyed);
        }
    }

    private void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var objects = obj.Transform.SelfAndDescendants();
        // Marking the whole tree first makes a handler's own request to destroy one of these
        // objects a no-op.
        foreach (var o in objects)
        {
            o.IsDestroyPending = true;
        }

        // Deactivate first so every behaviour sees its disable handler before any destruction handler runs.
        foreach (var o in objects)
        {
            // With this cleared, RefreshRunnable finds each behaviour not runnable and calls
            // OnDisable for those that were running.
            o._activeInHierarchy = false;
            foreach (var component in o.Components)
            {
                if (component is Behaviour behaviour)
                {
                    behaviour.StopAllRoutines();
                    behaviour.RefreshRunnable();
                }
            }
        }

        foreach (var o in objects)
        {
            // A copy is used because handlers may change the component list. Components are not
            // detached one by one, since their object goes as a whole, and the object counts as
            // destroyed only after their handlers have run.
            foreach (var component in o.Components.ToArray())
            {
                DestroyComponent(component, detach: false);
            }

            o.IsDestroyed = true;
        }

        obj.Transform.DetachForDestroy();
    }

    private void DestroyComponent(Component component, bool detach)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // The mark must come before RefreshRunnable, which reads it: that is what makes a running
        // behaviour get OnDisable ahead of OnDestroy. When DestroyObject has already disabled it,
        // nothing changes and OnDisable is not repeated.
        component.IsDestroyPending = true;
        if (component is Behaviour behaviour)
        {
            behaviour.StopAllRoutines();
            behaviour.RefreshRunnable();
        }

        try
        {
            // Handlers of components that never saw their creation (templates) are not run.
            if (!component.SceneObject.IsTemplate)
            {
                component.CallDestroy();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "OnDestroy of " + component.GetType().Name + " on '" + SafeName(component) + "' failed");
        }

        // Set after the handler and outside the try, so OnDestroy runs on a component not yet
        // flagged, and one that throws is still removed.
        component.IsDestroyed = true;
        _destroyedSinceCompaction = true;
        if (detach)
        {
            component.SceneObject.RemoveComponent(component);
        }
    }

    private static void UnloadAsset(Asset asset)
    {
        try
        {
            asset.CallUnload();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Unloading " + asset.GetType().Name + " '" + asset.Name + "' failed");
        }

        // Reached even when unloading failed, so users that test IsDestroyed, as AudioSource.Play
        // does, stop using the asset.
        asset.IsDestroyed = true;
    }

    private void AdvanceClock(double rawDelta)
    {
        var t = TimeState;
        // Negative deltas count as 0, and the cap comes before the scale. With a maximum of 0.25
        // and a time scale of 2, a raw delta of 0.5 gives an unscaled delta of 0.25 and a
        // DeltaTime of 0.5.
        var unscaled = (float)Math.Min(Math.Max(rawDelta, 0), t.MaximumDeltaTime);
        t.FrameDeltaTime = unscaled;
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = unscaled * t.TimeScale;
        t.UnscaledTime += unscaled;
        t.Time += t.DeltaTime;
    }

    private void RunFixedSteps()
    {
        var t = TimeState;
        t.Accumulator += t.DeltaTime;
        var step = t.FixedDeltaTime;
        // The delta is already capped by the maximum delta, which bounds the catch-up; the count cap guards
        // against a short fixed step under a long maximum delta.
        if (step != _capStep || t.MaximumDeltaTime != _capMaximumDelta)
        {
            _capStep = step;
            _capMaximumDelta = t.MaximumDeltaTime;
            _stepCap = Math.Clamp((int)Math.Ceiling(t.MaximumDeltaTime / step), 1, Time.MaximumFixedStepsPerFrame);
        }

        var maxSteps = _stepCap;
        var steps = 0;
        var frameDelta = t.DeltaTime;
        while (t.Accumulator + 1e-7 >= step && steps < maxSteps)
        {
            t.Accumulator -= step;
            t.FixedTime += step;
            steps++;
            t.InFixedStep = true;
            t.DeltaTime = step;
            try
            {
                RunStarts();
                Tick(_fixedUpdate, Phase.FixedUpdate);
                Physics?.Step((float)step);
            }
            finally
            {
                t.InFixedStep = false;
                t.DeltaTime = frameDelta;
            }
        }

        if (steps == maxSteps && t.Accumulator >= step)
        {
            t.Accumulator %= step;
        }

        if (t.Accumulator < 0)
        {
            t.Accumulator = 0;
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Behaviours queued by the Start handlers below wait for the next call of this method.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var behaviour in _startBatch)
        {
            // Cleared before the checks, so a behaviour skipped as not runnable can be queued
            // again by RefreshRunnable.
            behaviour._startQueued = false;
            if (behaviour._started || behaviour.IsDestroyed)
            {
                continue;
            }

            if (!behaviour._runnable)
            {
                continue; // re-queued when it is enabled again
            }

            // Set before the call, so a Start handler that throws is not run again and the
            // behaviour still gets its ticks.
            behaviour._started = true;
            Invoke(behaviour, static b => b.CallStart(), "Start");
        }

        _startBatch.Clear();
    }

    private enum Phase
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    // One loop per phase rather than a switch or a delegate per behaviour: this runs for every behaviour every
    // frame. The try is outside the loop, so a throwing behaviour is logged and the loop resumes after it.
    private static void Tick(TickList list, Phase phase)
    {
        // From here on new behaviours are held back, so the array and count read below stay valid
        // for the whole pass.
        list.BeginIteration();
        var items = list.Items;
        var count = list.Count;
        var i = 0;
        while (i < count)
        {
            // One try covers the whole run of items, and the index lives outside it so the pass
            // can resume. If item 2 of 5 throws, it is logged, the index moves to 3, and the outer
            // loop goes on with the rest.
            try
            {
                switch (phase)
                {
                    case Phase.Update:
                        for (; i < count; i++)
                        {
                            var b = items[i];
                            // The runnable flag filters out disabled behaviours and destroyed ones
                            // not yet removed from the list. The started flag holds back those
                            // whose Start handler has not run.
                            if (b._runnable & b._started)
                            {
                                b.CallUpdate();
                            }
                        }

                        break;
                    case Phase.FixedUpdate:
                        for (; i < count; i++)
                        {
                            var b = items[i];
                            if (b._runnable & b._started)
                            {
                                b.CallFixedUpdate();
                            }
                        }

                        break;
                    default:
                        for (; i < count; i++)
                        {
                            var b = items[i];
                            if (b._runnable & b._started)
                            {
                                b.CallLateUpdate();
                            }
                        }

                        break;
                }
            }
            catch (Exception e)
            {
                var b = items[i];
                Log.Exception(e, phase + " of " + b.GetType().Name + " on '" + SafeName(b) + "' failed");
                i++;
            }
        }

        list.EndIteration();
    }

    private void Draw()
    {
        // Without hooks the graphics device is not touched at all.
        if (_drawHooks.Count == 0)
        {
            return;
        }

        var graphics = Backend.Graphics;
        graphics.BeginDraw(Color.Black);
        foreach (var hook in _drawHooks)
        {
            // Each hook has its own try, so a failing one neither stops the others nor keeps
            // EndDraw from being reached.
            try
            {
                hook.Draw(graphics);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drawing by " + hook.GetType().Name + " failed");
            }
        }

        graphics.EndDraw();
    }

    // Apart from Current, so that the property stays small enough to be inlined where time and input are read.
    [DoesNotReturn]
    private static EngineLoop NoEngine() => throw new InvalidOperationException(
        "No engine is running: start one with EngineLoop.Start before using scene objects, time or application settings.");

    private void ThrowIfShutDown()
    {
        if (_shutDown)
        {
            throw new InvalidOperationException("The engine has shut down.");
        }
    }

    /// <summary>
    /// Reading Name throws for a component without a scene object. Callers are already handling an
    /// exception, and a second one here would escape them.
    /// </summary>
    [return: NotNull]
    private static string SafeName(Component component)
    {
        try
        {
            return component.Name;
        }
        catch (Exception)
        {
            return "?";
        }
    }
}

/// <summary>
/// A list of behaviours for one tick phase. Adds during iteration wait until it ends; destroyed entries
/// are removed in one pass after the frame's destructions.
/// </summary>
internal sealed class TickList
{
    private Behaviour[] _items = new Behaviour[64];
    private readonly List<Behaviour> _pendingAdds = [];
    private bool _iterating;

    /// <summary>
    /// The live array, not a copy: only the first Count slots are filled, and Append may replace it
    /// when it grows.
    /// </summary>
    public Behaviour[] Items => _items;

    public int Count { get; private set; }

    public bool Iterating => _iterating;

    public void Add(Behaviour behaviour)
    {
        if (_iterating)
        {
            _pendingAdds.Add(behaviour);
            return;
        }

        Append(behaviour);
    }

    public void BeginIteration() => _iterating = true;

    /// <summary>
    /// Held-back behaviours join in the order they were added, so their first tick in this phase
    /// comes in the next pass.
    /// </summary>
    public void EndIteration()
    {
        _iterating = false;
        if (_pendingAdds.Count == 0)
        {
            return;
        }

        foreach (var behaviour in _pendingAdds)
        {
            Append(behaviour);
        }

        _pendingAdds.Clear();
    }

    /// <summary>
    /// Moves the survivors forward in place and keeps their tick order. From A, a destroyed B and
    /// C, the result is A and C with a Count of 2. Clearing the slots behind them lets the removed
    /// behaviours be collected. Must not be called while the list is being iterated.
    /// </summary>
    public void RemoveDestroyed()
    {
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            if (!_items[read].IsDestroyed)
            {
                _items[write++] = _items[read];
            }
        }

        Array.Clear(_items, write, Count - write);
        Count = write;
        _pendingAdds.RemoveAll(static b => b.IsDestroyed);
    }

    private void Append(Behaviour behaviour)
    {
        // Doubling the array, from 64 to 128 and so on, keeps growth rare as behaviours are added.
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = behaviour;
    }
}
