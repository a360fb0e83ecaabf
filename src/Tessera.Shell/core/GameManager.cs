using Tessera.Framework;
using System.Collections;
using Tessera.Engine;

namespace Tessera;

/// <summary>Drives start-up: settings, the hot update, resources, then the Lua host; restarts the Lua host on request.</summary>
[StoredName("Tessera.GameManager")]
public sealed class GameManager : Manager
{
    public UpdateManager? updateMgr;

    /// <summary>Never set by this system; kept for scripts that set it (a downloaded view bundle to recompress).</summary>
    public string? updateViewRes;

    /// <summary>Starts the download stage; the update view calls it when the user confirms.</summary>
    public void StartDownload()
    {
        if (updateMgr is not null)
        {
            StartRoutine(updateMgr.OnDownloadStart());
        }
    }

    /// <summary>Initialises the resource manager, which continues start-up before it returns.</summary>
    public void OnResourceInited() =>
        (ResManager ?? throw new InvalidOperationException("GameManager: no ResourceManager is registered.")).Initialize(OnInitialize);

    /// <summary>Restarts the Lua host in a fresh VM; managers, bundles and the per-frame flags stay.</summary>
    public void Reboot()
    {
        Log.Info("GameManager rebooting...");
        StartRoutine(DelayedCall(RemoveLuaHost));
    }

    protected override void OnCreate() => Init();

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
    }

    private void Init()
    {
        BuglyHelper.Instance.Init();
        Log.Info("AppContentPath = " + Util.AppContentPath());
        Log.Info("DataPath = " + Util.DataPath);
        Log.Info("UnpackPath = " + Util.UnpackPath);
        SceneObject.MarkSurviveSceneChange(SceneObject);
        updateMgr = new UpdateManager { runRoutine = StartRoutine };
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = AppConst.GameFrameRate;
        if (!AppConst.AssetBundleMode)
        {
            OnResourceInited();
            return;
        }

        updateMgr.CheckExtractResource();
        Log.Info("释放资源结束！！");
        updateMgr.m_OnUpdateFinished += () =>
        {
            AppConfig.Instance.LoadUpdateVersion();
            AppConfig.Instance.LoadUpdateAppConfig();
            OnResourceInited();
        };
    }

    private void OnInitialize()
    {
        Log.Info("AppConfig.Version:" + AppConfig.Version);
        (LuaManager ?? throw new InvalidOperationException("GameManager: no LuaManager is registered.")).InitStart();
        facade.SetUpdateLuaCall(true);
        facade.SetFixedUpdateLuaCall(true);
        facade.SetLateUpdateLuaCall(true);
        facade.SendMessage(NotiConst.UPDATE_END);
        if (Directory.Exists(Util.UpdateDataPath))
        {
            Directory.Delete(Util.UpdateDataPath, recursive: true);
        }
    }

    private void RemoveLuaHost()
    {
        Log.Info("Removing old LuaManager...");
        LuaManager?.Close();
        facade.RemoveManager(ManagerName.Lua);
        ClearCachedManager(ManagerName.Lua);
        Log.Info("LuaManager removed");
        StartRoutine(DelayedCall(AddLuaHost));
    }

    private void AddLuaHost()
    {
        Log.Info("Adding new LuaManager...");
        facade.AddManager<LuaManager>(ManagerName.Lua).InitStart();
        Log.Info("LuaManager added!");
    }

    /// <summary>Waits 0.03 s, runs the callback, then waits one more frame.</summary>
    private static IEnumerator DelayedCall(Action callback)
    {
        yield return new WaitForSeconds(0.03f);
        callback();
        yield return null;
    }
}
