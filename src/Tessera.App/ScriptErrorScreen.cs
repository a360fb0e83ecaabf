using Tessera.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.App;

/// <summary>
/// Opens the error screen over the game for the first script error that the shell caught and logged (a per-frame
/// call, a handler, a timer, an ad slot), or for a failure of the shell's own code once the game runs, so a game
/// author sees it instead of a game that stopped responding. The screen shows the Lua message and traceback, and
/// the .NET stack only where the shell itself failed; while it shows, further errors (the same one every frame)
/// only go to the log.
/// </summary>
public sealed class ScriptErrorScreen : IDisposable
{
    private readonly IDisposable _subscription;
    private readonly Action<string>? _copy;
    private readonly Action? _reload;
    private int _posted;

    public ScriptErrorScreen(Action<string>? copy, Action? reload)
    {
        _copy = copy;
        _reload = reload;
        _subscription = Log.Listen(OnLogged);
    }

    /// <summary>Whether a script error opened the screen in this run.</summary>
    public bool Opened { get; private set; }

    public void Dispose() => _subscription.Dispose();

    private void OnLogged(LogEntry entry)
    {
        if (entry.Exception is not { } exception)
        {
            return;
        }

        // A failure of the shell's own code while it serves the game counts as much as a script's; before the
        // game has started, start-up reports its own failures.
        var error = ScriptError(exception) ?? (StartupReport.GameStarted ? exception : null);
        if (error is null)
        {
            return;
        }

        // One screen for a burst of errors; the screen is made on the main thread between frames.
        if (Interlocked.Exchange(ref _posted, 1) == 1)
        {
            return;
        }

        var where = Where(entry.Text, exception);
        MainThread.Post(() =>
        {
            Interlocked.Exchange(ref _posted, 0);
            if (ErrorScreen.IsShowing || !EngineLoop.IsRunning || EngineLoop.Current.QuitRequested)
            {
                return;
            }

            ErrorScreen.Show(StartupError.From(where, error), Log.FilePath, _copy, _reload);
            Opened = true;
        });
    }

    private static LuaScriptException? ScriptError(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is LuaScriptException lua)
            {
                return lua;
            }
        }

        return null;
    }

    // The log line is "<where it was caught> failed: <exception>"; the first part names the callback.
    private static string Where(string text, Exception exception)
    {
        var at = text.IndexOf(": " + exception.GetType().FullName, StringComparison.Ordinal);
        var where = at > 0 ? text[..at] : "A script";
        return where.EndsWith(" failed", StringComparison.Ordinal) ? where[..^" failed".Length] : where;
    }
}
