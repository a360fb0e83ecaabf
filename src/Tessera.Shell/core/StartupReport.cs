using Tessera.Platform.Diagnostics;

namespace Tessera;

/// <summary>
/// Where start-up failures go. Every stage that cannot go on reports here instead of leaving a black window: the
/// error is logged, kept for the exit code, and handed to <see cref="Shown"/> (the error screen or standard error).
/// </summary>
public static class StartupReport
{
    /// <summary>The first failure of this run, until a later successful start clears it; null when start-up went well.</summary>
    public static StartupError? Failure { get; private set; }

    /// <summary>Shows a failure to the user; the application gives it in <see cref="ShellStart.ShowFailure"/>.</summary>
    public static Action<StartupError>? Shown { get; internal set; }

    /// <summary>Runs when a restart succeeded after a failure (the error screen goes away); <see cref="ShellStart.ClearFailure"/>.</summary>
    public static Action? Cleared { get; internal set; }

    /// <summary>Reports that <paramref name="stage"/> failed with <paramref name="exception"/>.</summary>
    public static void Fail(string stage, Exception exception) => Fail(StartupError.From(stage, exception));

    public static void Fail(StartupError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        // Off the console: whoever shows the failure prints it there in its own form.
        Log.Write(LogLevel.Error, "Start-up failed: " + error.Text, toConsole: false);
        Failure ??= error;
        Shown?.Invoke(error);
    }

    /// <summary>A restart succeeded: the earlier failure no longer holds.</summary>
    public static void Clear()
    {
        if (Failure is null)
        {
            return;
        }

        Failure = null;
        Cleared?.Invoke();
    }

    /// <summary>Where the start has got to, in words for a person ("extracting the packaged content").</summary>
    public static string Stage { get; set; } = "starting";

    /// <summary>True once the game's start script has run to its end.</summary>
    public static bool GameStarted { get; set; }

    /// <summary>Runs one stage, turning whatever it throws into a reported failure; false when it failed.</summary>
    public static bool Run(string stage, Action action)
    {
        Stage = "running " + stage;
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Fail(stage, e);
            return false;
        }
    }

    internal static void ResetForNewRun()
    {
        Stage = "starting";
        GameStarted = false;
        Failure = null;
        Shown = null;
        Cleared = null;
    }
}
