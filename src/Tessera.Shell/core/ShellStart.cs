using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// What the shell is started with, in one place: the application builds it once and hands it to
/// <see cref="Boot.Start"/>. Everything else the shell reads from the running engine and these settings.
/// </summary>
public sealed record ShellStart
{
    /// <summary>The checked build settings of the run; they become <see cref="BuildSettings.Current"/>.</summary>
    public required BuildSettings Settings { get; init; }

    /// <summary>A game folder's own scripts, read in place instead of the unpack folder's; null for packaged content.</summary>
    public string? ScriptFolder { get; init; }

    /// <summary>The update dialogs press their confirming button at once (unattended runs).</summary>
    public bool AutoConfirm { get; init; }

    /// <summary>Shows a start-up failure to the user (the error screen, or standard error); null only logs it.</summary>
    public Action<StartupError>? ShowFailure { get; init; }

    /// <summary>Takes the failure away again when a restart succeeds.</summary>
    public Action? ClearFailure { get; init; }
}
