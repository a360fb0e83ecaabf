using Tessera.Platform.Engine;

namespace Tessera.App;

/// <summary>What the command line asked for, after validation.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }

    public long? Frames { get; init; }

    public string? DataPath { get; init; }

    public string? StreamingAssets { get; init; }

    public string? PersistentPath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];

    public string? SettingsFile { get; init; }

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ViaLocalAreaNetwork;

    public bool AutoConfirm { get; init; }

    public string? LogFile { get; init; }

    public string? ScreenshotFile { get; init; }

    public long? ScreenshotFrame { get; init; }

    /// <summary>The text of a log line after which the next frame is the screenshot's.</summary>
    public string? ScreenshotWhen { get; init; }

    public bool Demo { get; init; }

    /// <summary>The port of the demo's update server; 0 picks a free one.</summary>
    public int? DemoPort { get; init; }

    /// <summary>A game folder to run from its sources (<c>tessera DIR</c> or <c>tessera run DIR</c>).</summary>
    public string? GameFolder { get; init; }

    /// <summary>Reboot the Lua host when a script of the game folder changes.</summary>
    public bool Watch { get; init; }

    /// <summary>The shell's information lines go to standard error too, not only to the log file.</summary>
    public bool Verbose { get; init; }
}
