namespace Tessera.Services.Crash;

/// <summary>
/// Asked for extra text to store with a crash report (the game's state: level, last action, …); gets the
/// report's kind ("uncaught" or "caught"), the exception's type name and its message.
/// </summary>
public delegate string? CrashReportCallback(string kind, string type, string message);
