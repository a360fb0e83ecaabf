using Tessera.Lua;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>A start-up stage that could not go on: which stage, what failed, and where.</summary>
/// <param name="Stage">The stage, as a user would name it ("main.lua", "resources").</param>
/// <param name="Message">One line (or a few) saying what failed.</param>
/// <param name="Traceback">The Lua traceback for script errors; the .NET stack only for the shell's own errors.</param>
/// <param name="InDialog">The failure already shows in a dialog of its own (the update view's notices), so no error screen covers it.</param>
public sealed record StartupError(string Stage, string Message, string Traceback, bool InDialog = false)
{
    /// <summary>The whole report as text, for standard error and the clipboard.</summary>
    public string Text => Stage + " failed: " + Message + (Traceback.Length == 0 ? "" : "\n" + Traceback);

    public static StartupError From(string stage, Exception exception) => exception switch
    {
        // A bound function that failed on its own (not a rejected argument) also shows where in the shell.
        LuaScriptException { InnerException: { } cause } lua => new(stage, lua.LuaMessage,
            (lua.LuaTraceback is null ? "" : lua.LuaTraceback + "\n\n") + "in the shell: " + cause.GetType().Name + ": " + cause.Message + "\n" + cause.StackTrace),
        LuaScriptException lua => new(stage, lua.LuaMessage, lua.LuaTraceback ?? ""),
        // Bad settings and unreadable content explain themselves; a stack would only bury the message.
        SettingsException or IOException or InvalidDataException or UnauthorizedAccessException => new(stage, exception.Message, ""),
        _ => new(stage, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? ""),
    };
}
