using System.Runtime.InteropServices;
using Tessera.Framework.Lua;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Raylib;
using Tessera.Platform.Settings;
using Tessera.Services.Ads;
using Tessera.Services.Crash;

namespace Tessera.App;

/// <summary>Turns launch options into a running engine with the start scene.</summary>
public static class Launcher
{
    /// <summary>
    /// Exit code for failures of the machine or the run, such as no display or an unwritable
    /// folder; input the user can correct on the command line gets CommandLine.UsageError instead.
    /// </summary>
    public const int RuntimeError = 1;

    /// <summary>
    /// Only LaunchException becomes a message and a code; other exceptions propagate to the caller,
    /// but the log file is closed on either path.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        try
        {
            return RunChecked(options);
        }
        catch (LaunchException e)
        {
            Console.Error.WriteLine("tessera: " + e.Message);
            return e.ExitCode;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunChecked(LaunchOptions options)
    {
        // The demo's update server runs for as long as the shell does.
        using var demo = options.Demo ? DemoContent.Prepare(options, Console.Out) : null;
        if (demo is not null)
        {
            options = demo.Options;
        }

        // A game folder's console is the author's: its prints on standard output, warnings and errors on standard
        // error, the shell's own information in the log file (and on standard error with --verbose).
        Log.ConsoleLevel = options.GameFolder is not null && !options.Verbose ? LogLevel.Warning : LogLevel.Info;
        Log.InfoToStandardError = options.Verbose;

        // A player build starts its game with no arguments: content beside the executable, its own writable folder.
        var player = options is { Demo: false, GameFolder: null, DataPath: null } ? PlayerBuild.Find(AppContext.BaseDirectory) : null;
        if (player is not null)
        {
            options = options with { DataPath = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), PersistentPath = options.PersistentPath ?? player.WritableFolder() };
        }

        if (options.GameFolder is not null)
        {
            options = GameFolder.Apply(options);
        }
        else if (options.Watch)
        {
            throw new LaunchException("--watch needs a game folder: tessera DIR --watch.", CommandLine.UsageError);
        }

        var data = FullPath(options.DataPath ?? Directory.GetCurrentDirectory(), "--data");
        if (options.Platform == RuntimePlatform.Android)
        {
            UseAndroidPackage(data);
        }

        var persistent = FullPath(options.PersistentPath ?? DefaultPersistentPath(), "--persistent");
        var streaming = options.StreamingAssets is null ? null : FullPath(options.StreamingAssets, "--streaming-assets");
        foreach (var (file, flag) in new[] { (options.SettingsFile, "--settings"), (options.LogFile, "--log"), (options.ScreenshotFile, "--screenshot") })
        {
            if (file is not null)
            {
                FullPath(file, flag, "a file");
            }
        }

        BuildSettings settings;
        try
        {
            settings = LoadSettings(options, data);
        }
        catch (SettingsException e)
        {
            throw new LaunchException(e.Message, CommandLine.UsageError);
        }

        var windowSettings = LoadWindowSettings(streaming ?? Path.Combine(data, "StreamingAssets"));
        if (player is not null && windowSettings.Title == new WindowSettings().Title)
        {
            // A player build's window is named after its game unless the game names it.
            windowSettings = windowSettings with { Title = player.Name };
        }
        UseWritableFolder(persistent);
        OpenLog(options.LogFile, persistent);

        IBackend backend;
        RaylibBackend? window = null;
        if (options.Headless)
        {
            var headless = new HeadlessBackend(width: windowSettings.Width, height: windowSettings.Height);
            headless.Window.Title = windowSettings.Title;
            headless.Window.Resizable = windowSettings.Resizable;
            headless.Window.FullScreen = windowSettings.FullScreen;
            headless.Window.VSync = windowSettings.VSync;
            backend = headless;
        }
        else
        {
            try
            {
                window = new RaylibBackend(windowSettings) { Uncapped = BuildSettingKeys.UncappedFrameRate.Switch(settings) };
                if (player?.Icon is { } icon && !window.SetIcon(icon))
                {
                    Log.Warning("The window icon '" + icon + "' cannot be read as a PNG; the window keeps the default icon.");
                }
            }
            catch (NoDisplayException e)
            {
                throw new LaunchException(e.Message, RuntimeError);
            }

            if (options.ScreenshotFile is not null && options.ScreenshotFrame is { } shotFrame)
            {
                window.ScreenshotAtFrame(shotFrame, options.ScreenshotFile);
            }

            backend = window;
        }

        using var screenshotWhen = window is not null && options.ScreenshotFile is not null && options.ScreenshotWhen is { } when
            ? ScreenshotWhenLogged(window, options.ScreenshotFile, when)
            : null;
        var engine = EngineLoop.Start(new EngineOptions
        {
            DataPath = data,
            PersistentDataPath = persistent,
            StreamingAssets = streaming,
            Platform = options.Platform,
            Reachability = options.Reachability,
            FrameRate = windowSettings.FrameRate,
            ParticleLimit = (int)Math.Min(int.MaxValue, BuildSettingKeys.ParticleLimit.WholeNumber(settings)),
        }, backend);
        Log.Info("Tessera starting: backend " + backend.Name + ", data " + data + ", persistent " + persistent);
        Boot.Start(new ShellStart
        {
            Settings = settings,
            ScriptFolder = options.GameFolder is null ? null : Path.Combine(options.GameFolder, "lua"),
            AutoConfirm = options.AutoConfirm,
            ShowFailure = error => ShowFailure(error, window, options.Watch ? null : engine, options.Watch),
            ClearFailure = ErrorScreen.Hide,
        });

        using var signals = new QuitSignals(engine);
        using var watcher = options.Watch ? new ScriptWatcher(Boot.ScriptFolder!) : null;
        // An author's run shows script errors on screen; a player of a shipped game never sees that screen.
        var showScriptErrors = BuildSettingKeys.ScriptErrorScreen.Text(settings).Trim() switch
        {
            "on" => true,
            "off" => false,
            _ => options.GameFolder is not null,
        };
        using var scriptErrors = window is not null && showScriptErrors
            ? new ScriptErrorScreen(window.CopyToClipboard, options.Watch ? ScriptWatcher.RebootNow : null)
            : null;
        Boot.BuildStartScene();
        try
        {
            engine.Run(options.Frames);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tessera stopped");
            engine.Shutdown();
            return RuntimeError;
        }

        if (StartupReport.Failure is not null)
        {
            return RuntimeError;
        }

        if (scriptErrors is { Opened: true } && ErrorScreen.ShowedAtQuit)
        {
            // Quit from the screen of a script error: the run failed.
            return RuntimeError;
        }

        // Headless frames do not wait for the network: a game's CI must be able to tell that its game never ran.
        if (options.Frames is { } frames && engine.FrameCount >= frames && !StartupReport.GameStarted && signals.ExitCode is null)
        {
            Console.Error.WriteLine("tessera: the run ended after " + frames + " frames, before " + LuaManager.MainScript
                + " had run; it was still at: " + StartupReport.Stage + ".");
        }

        if (window is { Uncapped: true })
        {
            // What a frame-rate measurement reads back from the log.
            Log.Info("Uncapped run: " + engine.FrameCount + " frames, " + window.DrawCallsLastFrame + " draw calls in the last frame");
        }

        if (window is not null && options.ScreenshotFile is not null && !window.ScreenshotWritten)
        {
            Console.Error.WriteLine("tessera: the run ended at frame " + engine.FrameCount + (options.ScreenshotWhen is { } text
                ? " with no frame begun after a log line containing '" + text + "'"
                : ", before the screenshot frame " + options.ScreenshotFrame) + "; no screenshot was written.");
            return RuntimeError;
        }

        return signals.ExitCode ?? LuaManager.ExitCode ?? 0;
    }

    /// <summary>Arms the window's screenshot at the first log line, from any thread, whose text contains <paramref name="text"/>.</summary>
    private static IDisposable ScreenshotWhenLogged(RaylibBackend window, string file, string text)
    {
        window.ScreenshotOnRequest(file);
        return Log.Listen(entry =>
        {
            if (entry.Text.Contains(text, StringComparison.Ordinal))
            {
                window.RequestScreenshot();
            }
        });
    }

    /// <summary>
    /// A start-up failure on standard error, and on the error screen in a window; without a window the run ends,
    /// unless <paramref name="quit"/> is null (watching a game folder waits for the next save).
    /// </summary>
    private static void ShowFailure(StartupError error, RaylibBackend? window, EngineLoop? quit, bool watching)
    {
        Console.Error.WriteLine("tessera: " + LogText.Escape(error.Text)); // a script's error text may hold anything
        if (Log.FilePath is not null)
        {
            Console.Error.WriteLine("tessera: the log is " + Log.FilePath);
        }

        if (window is not null)
        {
            if (!error.InDialog)
            {
                // A failed start script can be run again at once; other stages wait for a fresh start.
                var reload = watching && error.Stage == LuaManager.MainScript ? ScriptWatcher.RebootNow : (Action?)null;
                ErrorScreen.Show(error, Log.FilePath, window.CopyToClipboard, reload);
            }
        }
        else
        {
            quit?.RequestQuit();
        }
    }

    /// <summary>Reads the settings file and applies the overrides, checking every name and value.</summary>
    public static BuildSettings LoadSettings(LaunchOptions options, string dataPath)
    {
        var path = options.SettingsFile
            ?? new[] { Path.Combine(dataPath, BuildSettings.FileName), Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName) }
                .FirstOrDefault(File.Exists)
            ?? throw new SettingsException("No " + BuildSettings.FileName + " in '" + dataPath + "' or beside the executable; pass --settings FILE.");
        var settings = BuildSettings.Load(path);
        BuildSettingKeys.Check(settings, "in " + path);
        foreach (var (key, value) in options.Settings)
        {
            settings.Override(key, value);
            BuildSettingKeys.Check(key, value);
        }

        if (BuildSettingKeys.ScriptErrorScreen.Text(settings).Trim() is not ("auto" or "on" or "off"))
        {
            throw new SettingsException("The setting 'ScriptErrorScreen' must be on, off or auto, not '" + BuildSettingKeys.ScriptErrorScreen.Text(settings) + "'.");
        }

        // The service stand-ins check their values here, so a bad one stops the start instead of a later call.
        CrashAgentOptions.Read(settings);
        AdSdkOptions.Read(settings);

        return settings;
    }

    // The window opens before the content is read, so its settings come from the packaged folder itself.
    private static WindowSettings LoadWindowSettings(string streamingAssets)
    {
        try
        {
            return WindowSettings.Load(Path.Combine(streamingAssets, WindowSettings.FileName));
        }
        catch (SettingsException e)
        {
            throw new LaunchException(e.Message, CommandLine.UsageError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException("Failed to read the window settings in '" + streamingAssets + "': " + e.Message, RuntimeError);
        }
    }

    /// <summary>
    /// Resolves a relative path against the current directory without checking that it exists. The
    /// flag and the expected kind only shape the message, as in "--data needs a folder, not an
    /// empty value."
    /// </summary>
    private static string FullPath(string path, string flag, string what = "a folder")
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new LaunchException(flag + " needs " + what + ", not an empty value.", CommandLine.UsageError);
        }

        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new LaunchException(flag + " '" + path + "' is not a usable path: " + e.Message, CommandLine.UsageError);
        }
    }

    /// <summary>On Android the packaged content lies in the application's package: --data names that file, a ZIP holding "assets/".</summary>
    private static void UseAndroidPackage(string data)
    {
        const string Needed = "--platform android reads packaged content from a package file: pass --data FILE, a ZIP holding assets/…";
        if (Directory.Exists(data))
        {
            throw new LaunchException(Needed + " ('" + data + "' is a folder).", CommandLine.UsageError);
        }

        try
        {
            using var package = System.IO.Compression.ZipFile.OpenRead(data);
            if (!package.Entries.Any(static e => e.FullName.StartsWith("assets/", StringComparison.Ordinal)))
            {
                throw new LaunchException(Needed + " ('" + data + "' holds no assets/).", CommandLine.UsageError);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new LaunchException(Needed + " ('" + data + "' cannot be read as one: " + e.Message + ").", CommandLine.UsageError);
        }

        Tessera.Services.Android.JavaBridge.PackagePath = data;
    }

    private static void UseWritableFolder(string persistent)
    {
        if (File.Exists(persistent))
        {
            throw new LaunchException("The writable folder '" + persistent + "' is a file; pass --persistent DIR with a folder.", CommandLine.UsageError);
        }

        try
        {
            Directory.CreateDirectory(persistent);
            var probe = Path.Combine(persistent, ".tessera-write-" + Environment.ProcessId);
#pragma warning disable RS0030 // an empty probe that is deleted at once: nothing to keep whole
            File.WriteAllBytes(probe, []);
#pragma warning restore RS0030
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException("Failed to use '" + persistent + "' as the writable folder: " + e.Message, RuntimeError);
        }
    }

    private static void OpenLog(string? logFile, string persistent)
    {
        try
        {
            if (logFile is not null)
            {
                Log.OpenFile(logFile);
            }
            else
            {
                Log.OpenRunFile(Path.Combine(persistent, "logs"));
            }
        }
        catch (Exception e) when (logFile is null && e is IOException or UnauthorizedAccessException)
        {
            // The run's own log is best effort: a full writable folder must still show the game's own notice.
            Console.Error.WriteLine("tessera: no log file in '" + Path.Combine(persistent, "logs") + "' (" + e.Message + "); the log goes to the console only");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            var what = logFile ?? Path.Combine(persistent, "logs");
            throw new LaunchException("Failed to open log file '" + what + "': " + e.Message, logFile is null ? RuntimeError : CommandLine.UsageError);
        }
    }

    internal static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // The system returns an empty string when it has no such folder, and the temporary folder
        // then serves as the root.
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Tessera");
    }

    /// <summary>
    /// SIGINT and SIGTERM quit as a user does (code 4, the scripts' unload, saved preferences) after the current
    /// frame; a second signal ends the process at once.
    /// </summary>
    private sealed class QuitSignals : IDisposable
    {
        private readonly PosixSignalRegistration[] _registrations;
        /// <summary>
        /// Counts both signals together, so SIGINT followed by SIGTERM is a second signal and exits
        /// with 143.
        /// </summary>
        private int _count;

        public QuitSignals(EngineLoop engine)
        {
            // SIGINT is 2 and SIGTERM is 15, giving 128 + 2 = 130 and 128 + 15 = 143.
            _registrations =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGINT, c => OnSignal(c, engine, 130)),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => OnSignal(c, engine, 143)),
            ];
        }

        /// <summary>128 plus the signal's number once a signal ended the run, as shells report it.</summary>
        public int? ExitCode { get; private set; }

        public void Dispose()
        {
            foreach (var registration in _registrations)
            {
                registration.Dispose();
            }
        }

        private void OnSignal(PosixSignalContext context, EngineLoop engine, int code)
        {
            // Without this the runtime would go on to end the process, and the orderly quit would
            // not get to run.
            context.Cancel = true;
            if (Interlocked.Increment(ref _count) > 1)
            {
                Console.Error.WriteLine("tessera: second signal, stopping now.");
                // Exits from the handler's thread without waiting for the main loop, so the
                // finally block in Run is skipped.
                Environment.Exit(code);
            }

            ExitCode = code;
            Console.Error.WriteLine("tessera: " + context.Signal + ", quitting.");
            // The handler runs off the main thread, so the quit request is posted there; the exit
            // code is set first so it is in place when the loop ends.
            MainThread.Post(engine.RequestQuit);
        }
    }
}
