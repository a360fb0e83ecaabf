using Tessera;
using Tessera.Engine;
using Tessera.Engine.Backends;
using Tessera.Engine.Backends.Headless;
using Tessera.Engine.Backends.Raylib;
using Tessera.Services.Ads;
using Tessera.Services.Crash;
using Tessera.Services.Social;

namespace Tessera.App;

/// <summary>Turns launch options into a running engine with the start scene.</summary>
public static class Launcher
{
    /// <summary>Setting keys whose values must be true or false.</summary>
    public static readonly string[] SwitchKeys = ["UpdateMode", "AssetBundleMode", "LuaBundleMode", "DevelopmentBuild", .. SocialPlatform.SwitchKeys];

    /// <summary>Every key a settings file or an override may name.</summary>
    public static readonly string[] KnownKeys =
    [
        "AESEncryptKey", "AESVectorSource", "BundleScrambleKey", "WebUrl", "UpdatePublicKey",
        .. CrashAgentOptions.Keys, .. AdSdkOptions.Keys, .. SwitchKeys,
    ];

    public static int Run(LaunchOptions options)
    {
        if (options.Demo)
        {
            options = DemoContent.Apply(options);
        }

        var data = Path.GetFullPath(options.DataPath ?? Directory.GetCurrentDirectory());
        var persistent = Path.GetFullPath(options.PersistentPath ?? DefaultPersistentPath());

        BuildSettings settings;
        try
        {
            settings = LoadSettings(options, data);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("tessera: " + e.Message);
            return CommandLine.UsageError;
        }

        if (options.LogFile is not null)
        {
            try
            {
                Log.OpenFile(options.LogFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("tessera: Failed to open log file '" + options.LogFile + "': " + e.Message);
                return CommandLine.UsageError;
            }
        }

        try
        {
            IBackend backend;
            RaylibBackend? window = null;
            if (options.Headless)
            {
                backend = new HeadlessBackend();
            }
            else
            {
                try
                {
                    window = new RaylibBackend();
                }
                catch (NoDisplayException e)
                {
                    Console.Error.WriteLine("tessera: " + e.Message);
                    return 1;
                }

                if (options.ScreenshotFile is not null && options.ScreenshotFrame is { } shotFrame)
                {
                    window.ScreenshotAtFrame(shotFrame, options.ScreenshotFile);
                }

                backend = window;
            }

            var engine = Engine.Engine.Start(new EngineOptions
            {
                DataPath = data,
                PersistentDataPath = persistent,
                StreamingAssets = options.StreamingAssets is null ? null : Path.GetFullPath(options.StreamingAssets),
                Platform = options.Platform,
                Reachability = options.Reachability,
            }, backend);
            BuildSettings.Current = settings;
            Log.Info("Tessera starting: backend " + backend.Name + ", data " + data + ", persistent " + persistent);
            Boot.Configure();
            if (options.Demo)
            {
                DemoContent.InstallScripts(data);
            }

            Boot.BuildStartScene();
            try
            {
                engine.Run(options.Frames);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tessera stopped");
                engine.Shutdown();
                return 1;
            }

            if (window is not null && options.ScreenshotFile is not null && !window.ScreenshotWritten)
            {
                Console.Error.WriteLine("tessera: the run ended at frame " + engine.FrameCount + ", before the screenshot frame " + options.ScreenshotFrame + "; no screenshot was written.");
                return 1;
            }

            return 0;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Reads the settings file and applies the overrides, checking names and switch values.</summary>
    public static BuildSettings LoadSettings(LaunchOptions options, string dataPath)
    {
        var path = options.SettingsFile
            ?? new[] { Path.Combine(dataPath, BuildSettings.FileName), Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName) }
                .FirstOrDefault(File.Exists)
            ?? throw new SettingsException("No " + BuildSettings.FileName + " in '" + dataPath + "' or beside the executable; pass --settings FILE.");
        var settings = BuildSettings.Load(path);
        foreach (var (key, value) in options.Settings)
        {
            if (!KnownKeys.Contains(key))
            {
                throw new SettingsException("Unknown setting '" + key + "'. Known settings: " + string.Join(", ", KnownKeys) + ".");
            }

            settings.Override(key, value);
        }

        foreach (var key in SwitchKeys)
        {
            if (settings.Contains(key))
            {
                settings.GetBool(key);
            }
        }

        // The service stand-ins check their values here, so a bad one stops the start instead of a later call.
        CrashAgentOptions.Read(settings);
        AdSdkOptions.Read(settings);

        return settings;
    }

    internal static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "Tessera");
    }
}
