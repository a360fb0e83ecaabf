using System.Runtime;
using System.Collections;
using System.Globalization;
using Tessera.Framework.Lua;
using Tessera.Framework.Pooling;
using Tessera.Framework.Timing;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>Drives start-up: settings, the hot update, resources, then the Lua host; restarts the Lua host on request.</summary>
[StoredName("Tessera.GameManager")]
public sealed class GameManager : Manager
{
    public UpdateManager? updateMgr;

    /// <summary>Never set by this system; kept for scripts that set it (a downloaded view bundle to recompress).</summary>
    public string? updateViewRes;

    private bool _shutDown;

    // Whether the Lua entry ran without error, and whether the game says itself when it has started.
    private bool _entryRan;
    private bool _startDeferred;
    private bool _startConfirmed;

    // What the shell had made when the scripts first started: a restart destroys everything else.
    private HashSet<SceneObject>? _shellObjects;
    private HashSet<Scene>? _shellScenes;

    // The previous run's objects, components and VM, held weakly from a restart until the collection after it.
    private List<WeakReference<object>>? _previousRun;

    /// <summary>Starts the download stage; the update view calls it when the user confirms.</summary>
    public void StartDownload()
    {
        if (updateMgr is not null)
        {
            StartRoutine(updateMgr.OnDownloadStart());
        }
    }

    /// <summary>
    /// Called from the entry script: the game reports with <see cref="ReportStarted"/> when it has started (its
    /// first screen shows) instead of at the first frame; newly installed content stays on probation until then.
    /// </summary>
    public void DeferStarted() => _startDeferred = true;

    /// <summary>The game has started: newly installed content is kept, and the kept copy of what it replaced is dropped.</summary>
    public void ReportStarted() => UpdateProbation.Started();

    /// <summary>Initialises the resource manager, which continues start-up before it returns.</summary>
    public void OnResourceInited() =>
        (ResManager ?? throw new InvalidOperationException("GameManager: no ResourceManager is registered.")).Initialize(OnInitialize);

    /// <summary>Restarts the Lua host in a fresh VM; managers, bundles and the per-frame flags stay.</summary>
    public void Reboot()
    {
        Log.Info("GameManager rebooting...");
        StartRoutine(DelayedCall(RemoveLuaHost));
    }

    protected override void OnCreate() => StartupReport.Run("start-up", Init);

    // Quit handlers run before anything is destroyed, "Main" (code 4) first. The engine then tears the scene down
    // while the VM is still open, so behaviours get their OnDestroy; only then come the scripts' socket unload and
    // the VM's close, and last this object with the managers.
    protected override void OnApplicationQuit() => ConfirmStartedAtQuit();

    protected override void OnDestroy() => Shutdown();

    private void ConfirmStartedAtQuit()
    {
        // A game that quits before the next frame has still started, unless it said it reports that itself.
        if (_entryRan && !_startDeferred && !_startConfirmed)
        {
            _startConfirmed = true;
            StartupReport.Run("update probation", UpdateProbation.Started);
        }
    }

    private void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        ConfirmStartedAtQuit();
        NetManager?.Unload();
        LuaManager?.Close();
    }

    private void Init()
    {
        BuglyHelper.Instance.Init();
        InstallReports.Start();
        Log.Info("AppContentPath = " + Util.AppContentPath());
        Log.Info("DataPath = " + Util.DataPath);
        Log.Info("UnpackPath = " + Util.UnpackPath);
        SceneObject.MarkSurviveSceneChange(SceneObject);
        EngineLoop.Current.DestroyLast(SceneObject);
        EngineLoop.Current.SceneTornDown += Shutdown;
        updateMgr = new UpdateManager { runRoutine = StartRoutine };
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = EngineLoop.Current.Options.FrameRate ?? AppConst.GameFrameRate;
        if (!AppConst.AssetBundleMode)
        {
            OnResourceInited();
            return;
        }

        // Before anything of the content is read: a start that failed with new content puts the old one back.
        if (!StartupReport.Run("update rollback", () => UpdateProbation.CheckAtStart()))
        {
            return;
        }

        updateMgr.CheckExtractResource();
        Log.Info("释放资源结束！！");
        updateMgr.m_OnUpdateFinished += () => StartupReport.Run("resources", () =>
        {
            UpdateProbation.BeforeResources();
            AppConfig.Instance.LoadUpdateVersion();
            AppConfig.Instance.LoadUpdateAppConfig();
            OnResourceInited();
        });
    }

    private void OnInitialize()
    {
        Log.Info("AppConfig.Version:" + AppConfig.Version);
        var host = LuaManager ?? throw new InvalidOperationException("GameManager: no LuaManager is registered.");
        UpdateProbation.EntryStarting();
        _shellObjects = [.. EngineLoop.Current.AllObjects()];
        _shellScenes = [.. EngineLoop.Current.Scenes];
        if (!StartupReport.Run(LuaManager.MainScript, host.InitStart))
        {
            UpdateProbation.StartFailed(StartupReport.Failure?.Text ?? LuaManager.MainScript + " failed");
            return;
        }

        _entryRan = true;
        StartupReport.GameStarted = true;
        StartRoutine(ConfirmStarted());

        facade.SetUpdateLuaCall(true);
        facade.SetFixedUpdateLuaCall(true);
        facade.SetLateUpdateLuaCall(true);
        facade.SendMessage(NotiConst.UPDATE_END);
        try
        {
            if (Directory.Exists(Util.UpdateDataPath))
            {
                Directory.Delete(Util.UpdateDataPath, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftover packages are only disk space; the next start tries again.
            Log.Warning("Failed to delete the update folder '" + Util.UpdateDataPath + "': " + e.Message);
        }
    }

    private void RemoveLuaHost()
    {
        Log.Info("Removing old LuaManager...");
        DestroyWhatTheGameMade();
        LuaManager?.Close();
        facade.RemoveManager(ManagerName.Lua);
        ClearCachedManager(ManagerName.Lua);
        Log.Info("LuaManager removed");
        StartRoutine(DelayedCall(AddLuaHost));
    }

    private void AddLuaHost()
    {
        if (_previousRun is { } previous)
        {
            _previousRun = null;
            StartRoutine(CollectPreviousRun(previous));
        }

        Log.Info("Adding new LuaManager...");
        if (!StartupReport.Run(LuaManager.MainScript, facade.AddManager<LuaManager>(ManagerName.Lua).InitStart))
        {
            return;
        }

        Log.Info("LuaManager added!");
        _entryRan = true;
        StartupReport.GameStarted = true; // also where the first start's scripts had failed
        if (StartupReport.Failure is not null)
        {
            // The first start failed in its scripts; a reboot that ran them is the start that did not happen.
            StartupReport.Clear();
            facade.SetUpdateLuaCall(true);
            facade.SetFixedUpdateLuaCall(true);
            facade.SetLateUpdateLuaCall(true);
        }
    }

    /// <summary>
    /// Gives back what the old game and its VM held, so a restarted game runs as small as a fresh start instead of
    /// on top of the old run's heap, and reports whatever of it something still references: a leak that each
    /// restart would add to. Two frames on, once the engine's lists of the frame that destroyed it have moved on.
    /// </summary>
    private static IEnumerator CollectPreviousRun(List<WeakReference<object>> previous)
    {
        yield return null;
        yield return null;
        // The old run's Lua references have finalisers, which keep what they reach for one collection more.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var alive = previous.Select(static w => w.TryGetTarget(out var o) ? o : null).OfType<object>().ToList();
        var heap = (GC.GetTotalMemory(forceFullCollection: false) / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
        Log.Info(alive.Count == 0
            ? "Restart: the previous run's " + previous.Count + " objects, components and Lua VM are collected; managed heap " + heap
            : "Restart: " + alive.Count + " of the previous run's " + previous.Count + " objects, components and Lua VM are still referenced ("
                + string.Join(", ", alive.Take(5).Select(static o => o is EngineObject e ? e.GetType().Name + " '" + e.Name + "'" : o.GetType().Name))
                + "); managed heap " + heap);
    }

    /// <summary>
    /// Brings the shell back to what it was before the scripts first started, while their VM is still open (so
    /// their behaviours get OnDestroy): the objects and scenes they made, their timers, tweens, routines, socket,
    /// ad listeners and ads, pools, temporary render textures, music and time scale. What stays is the shell's own managers and views.
    /// </summary>
    private void DestroyWhatTheGameMade()
    {
        if (_shellObjects is null || _shellScenes is null)
        {
            return; // the scripts never started: nothing of theirs to take away
        }

        var engine = EngineLoop.Current;
        _previousRun = [];
        foreach (var obj in engine.AllObjects())
        {
            if (!_shellObjects.Contains(obj))
            {
                _previousRun.Add(new(obj));
                _previousRun.AddRange(obj.Components.Select(static c => new WeakReference<object>(c)));
            }
        }

        if (LuaManager is { } host)
        {
            _previousRun.Add(new(host));
            if (host.Runtime is { } runtime)
            {
                _previousRun.Add(new(runtime));
            }
        }

        LuaRoutine.StopAll();
        // Parents come before children, so each made object is destroyed as the top of what the game hung there.
        foreach (var obj in engine.AllObjects().ToList())
        {
            if (!_shellObjects.Contains(obj) && !obj.IsDestroyed && (obj.Transform.Parent is not { } parent || _shellObjects.Contains(parent.SceneObject)))
            {
                DestroyImmediate(obj);
            }
        }

        foreach (var scene in engine.Scenes.ToList())
        {
            if (!_shellScenes.Contains(scene))
            {
                engine.UnloadScene(scene);
            }
        }

        facade.GetManager<TimeManager>(ManagerName.Timer)?.RemoveAllTimerEvents();
        NetManager?.CloseAndDrop();
        facade.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)?.DestroyAllPools();
        facade.GetManager<SoundManager>(ManagerName.Sound)?.StopAll();
        Pallas.AdClientBase<Pallas.AdClientPangle>.ResetForNewRun();
        Pallas.AdClientBase<Pallas.AdClientYLH>.ResetForNewRun();
        Tessera.Services.Ads.AdSdk.ResetForNewRun();
        Platform.Rendering.RenderTexture.DestroyAllTemporary();
        Time.TimeScale = 1f;
    }

    /// <summary>The first frame after the entry ran: the game has started, unless it reports that itself.</summary>
    private IEnumerator ConfirmStarted()
    {
        yield return null;
        if (!_startDeferred && !_startConfirmed)
        {
            _startConfirmed = true;
            StartupReport.Run("update probation", UpdateProbation.Started);
        }
    }

    /// <summary>Waits 0.03 s, runs the callback, then waits one more frame.</summary>
    private static IEnumerator DelayedCall(Action callback)
    {
        yield return new WaitForSeconds(0.03f);
        callback();
        yield return null;
    }
}
