namespace Tessera.Platform.Diagnostics;

/// <summary>One entry of the engine log: the caller's text, unchanged, its level, and the exception it reports, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc, Exception? Exception = null);
