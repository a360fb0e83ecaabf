namespace Tessera.Platform.Engine;

/// <summary>Paths, platform and run settings of the application.</summary>
public static class Application
{
    private static EngineOptions Options => EngineLoop.Current.Options;

    /// <summary>The application's own folder (on Android, the installed package file).</summary>
    public static string DataPath => Options.DataPath;

    /// <summary>The writable folder: unpacked content, updates, saves, preferences.</summary>
    public static string PersistentDataPath => Options.PersistentDataPath;

    /// <summary>The folder of content packaged with the application (on Android a "jar:file://" URL).</summary>
    public static string StreamingAssetsPath => Options.StreamingAssetsPath;

    public static RuntimePlatform Platform => Options.Platform;

    public static bool IsEditor => Options.Platform == RuntimePlatform.Editor;

    public static bool IsMobilePlatform => Options.Platform is RuntimePlatform.Android or RuntimePlatform.Ios;

    /// <summary>True while the frame loop runs.</summary>
    public static bool IsPlaying => EngineLoop.IsRunning && EngineLoop.Current.IsRunningFrames;

    /// <summary>Frames per second the window backend aims for; -1 leaves it to the platform default (60).</summary>
    public static int TargetFrameRate
    {
        get => EngineLoop.Current.TargetFrameRate;
        set => EngineLoop.Current.TargetFrameRate = value;
    }

    public static NetworkReachability InternetReachability => Options.Reachability;

    /// <summary>Asks the application to quit after the current frame; the quit handlers run then.</summary>
    public static void Quit() => EngineLoop.Current.RequestQuit();
}
