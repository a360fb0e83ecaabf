using System.Text;

namespace Tessera.Engine;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One entry of the engine log: the caller's text, unchanged, its level, and the exception it reports, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, DateTime TimeUtc, Exception? Exception = null);

/// <summary>
/// The engine log. Entries go to the console, to an optional file and to listeners. The text of an entry
/// is exactly what the caller passed; level and time are added around it by the sinks, never into it.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object s_fileLock = new();
    private static Action<LogEntry>[] s_listeners = [];
    private static StreamWriter? s_file;

    /// <summary>Whether entries are echoed to the console (standard output).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level written to the console; listeners and the file get every entry.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception with its stack as an error.</summary>
    public static void Exception(Exception exception) => Write(new LogEntry(LogLevel.Error, exception.ToString(), DateTime.UtcNow, exception));

    /// <summary>Logs an exception with its stack, prefixed by where it was caught.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(new LogEntry(LogLevel.Error, context + ": " + exception, DateTime.UtcNow, exception));

    public static void Write(LogLevel level, string text) => Write(new LogEntry(level, text ?? "", DateTime.UtcNow));

    private static void Write(LogEntry entry)
    {
        var (level, text) = (entry.Level, entry.Text);
        foreach (var listener in Volatile.Read(ref s_listeners))
        {
            try
            {
                listener(entry);
            }
            catch (Exception)
            {
                // A broken listener must not break the caller or the other sinks.
            }
        }

        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var console = level == LogLevel.Info ? Console.Out : Console.Error;
            console.WriteLine(LevelName(level) + " " + text);
        }

        if (s_file is not null)
        {
            lock (s_fileLock)
            {
                s_file?.WriteLine(FormatFileLine(entry));
            }
        }
    }

    /// <summary>
    /// Adds a listener that receives every entry, on the thread that logged it. Disposing the result removes it.
    /// </summary>
    public static IDisposable Listen(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action<LogEntry>[] current, next;
        do
        {
            current = Volatile.Read(ref s_listeners);
            next = [.. current, listener];
        }
        while (Interlocked.CompareExchange(ref s_listeners, next, current) != current);
        return new Subscription(listener);
    }

    /// <summary>Also writes every entry to <paramref name="path"/> (appending), one line per entry, level first.</summary>
    public static void OpenFile(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = writer;
        }
    }

    public static void CloseFile()
    {
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>
    /// The file form of an entry: level, UTC time, then the text. Line breaks inside the text continue on
    /// lines that begin with a tab, so every line that does not begin with a tab starts a new entry.
    /// </summary>
    public static string FormatFileLine(LogEntry entry)
    {
        var text = entry.Text.Contains('\n') ? entry.Text.Replace("\r\n", "\n").Replace("\n", "\n\t") : entry.Text;
        return LevelName(entry.Level) + " " + entry.TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ") + " " + text;
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    private static void Remove(Action<LogEntry> listener)
    {
        Action<LogEntry>[] current, next;
        do
        {
            current = Volatile.Read(ref s_listeners);
            var index = Array.IndexOf(current, listener);
            if (index < 0)
            {
                return;
            }

            next = [.. current[..index], .. current[(index + 1)..]];
        }
        while (Interlocked.CompareExchange(ref s_listeners, next, current) != current);
    }

    private sealed class Subscription(Action<LogEntry> listener) : IDisposable
    {
        private Action<LogEntry>? _listener = listener;

        public void Dispose()
        {
            var listener = Interlocked.Exchange(ref _listener, null);
            if (listener is not null)
            {
                Remove(listener);
            }
        }
    }
}
