using Tessera.Framework;
using Tessera.Framework.Lua;
using Tessera.Framework.Net;
using Tessera.Lua;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Platform.UI;

namespace Tessera;

/// <summary>Connects the shell to the framework's hooks and builds the start scene.</summary>
public static class Boot
{
    /// <summary>Name of the object that holds the user-interface camera's tag.</summary>
    public const string GuiCameraTag = "GuiCamera";

    /// <summary>
    /// Starts the shell on the running engine with what <paramref name="start"/> gives: the one call through
    /// which the application configures it. The start scene follows with <see cref="BuildStartScene"/>.
    /// </summary>
    public static void Start(ShellStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        BuildSettings.Current = start.Settings;
        Configure();
        ScriptFolder = start.ScriptFolder;
        AppView.AutoConfirm = start.AutoConfirm;
        StartupReport.Shown = start.ShowFailure;
        StartupReport.Cleared = start.ClearFailure;
    }

    /// <summary>
    /// Resets the process-wide holders (so a new engine starts afresh), reads the switches from the build
    /// settings and installs the shell's parts of the Lua host, the socket client and the job worker.
    /// </summary>
    public static void Configure()
    {
        AppConst.Reload();
        AppFacade.ResetForNewRun();
        AppConfig.ResetForNewRun();
        Assets.ResetForNewRun();
        StartupReport.ResetForNewRun();
        ShellContent.Register();
        Pallas.AdClientBase<Pallas.AdClientPangle>.ResetForNewRun();
        Pallas.AdClientBase<Pallas.AdClientYLH>.ResetForNewRun();
        ScriptFolder = null;
        AppView.AutoConfirm = false;
        LuaManager.ExitCode = null;
        LuaManager.Setup = new LuaHostSetup
        {
            CreateLoader = static () => new LuaLoader { ByteMode = AppConst.LuaByteMode },
            BindApi = static runtime =>
            {
                EngineApi.Register(runtime);
                ScriptApi.Register(runtime);
                LuaRoutine.Install(runtime);
            },
            PrepareLoader = static loader => ((LuaLoader)loader).Prepare(),
        };
        NetworkManager.Endpoint = static () => (AppConst.SocketAddress, AppConst.SocketPort);
        NetworkManager.Dispatch = static (code, buffer) =>
            AppFacade.Instance.SendMessage(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, LuaByteBuffer>(code, buffer));
        // A game without sockets has no NetEntry; only one that has it is told, and warned if it lacks Unload.
        NetworkManager.Unloading = static () =>
        {
            if (AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Runtime is { IsClosed: false } runtime && runtime.GetGlobal("NetEntry") is not null)
            {
                Util.CallMethod("NetEntry", "Unload");
            }
        };
        UpdateJobs.Register();
    }

    /// <summary>
    /// The start scene: "GameManager" with the <see cref="Main"/> component, an object tagged "GuiCamera", and
    /// "MainCanvas/SystemWin".
    /// </summary>
    public static SceneObject BuildStartScene()
    {
        var gameManager = new SceneObject(Facade.ManagerObjectName);
        _ = new SceneObject("GuiCamera") { Tag = GuiCameraTag };

        // The update view and its dialogs draw under SystemWin, which fills a canvas scaled from 1280×720.
        var canvas = DefaultControls.CreateCanvas("MainCanvas", new System.Numerics.Vector2(1280, 720));
        DefaultControls.EnsureEventSystem();
        DefaultControls.Stretch(DefaultControls.CreateUIObject("SystemWin", canvas.Transform, System.Numerics.Vector2.Zero));
        gameManager.AddComponent<AudioSource>(); // the sound manager's music
        gameManager.AddComponent<Main>();
        return gameManager;
    }

    /// <summary>
    /// Where plain scripts are read from instead of the unpack folder's "lua" folder: a game folder's own scripts,
    /// read in place. Null for packaged content.
    /// </summary>
    public static string? ScriptFolder { get; internal set; }

    /// <summary>
    /// Where a game folder's assets lie (its "ResAB" folder, beside "lua"): loaded loose by asset name when there
    /// are no bundles, so the same scripts run from sources and from a build. Null for packaged content.
    /// </summary>
    public static string? AssetFolder =>
        ScriptFolder is { } scripts ? Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(scripts))!, "ResAB") : null;
}
