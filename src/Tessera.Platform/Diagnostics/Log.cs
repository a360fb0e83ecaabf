using System.Text;

namespace Tessera.Platform.Diagnostics;

/// <summary>
/// The engine log. Entries go to the console, to an optional file and to listeners. The text of an entry
/// is exactly what the caller passed; level and time are added around it by the sinks, never into it.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock s_fileLock = new();
    private static Action<LogEntry>[] s_listeners = [];
    private static FileStream? s_file;

    /// <summary>Whether entries are echoed to the console (standard output).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level written to the console; listeners and the file get every entry.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Information entries on the console go to standard error, so standard output holds only what the game prints.</summary>
    public static bool InfoToStandardError { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception with its stack as an error.</summary>
    public static void Exception(Exception exception) => Write(new LogEntry(LogLevel.Error, exception.ToString(), DateTime.UtcNow, exception));

    /// <summary>Logs an exception with its stack, prefixed by where it was caught.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(new LogEntry(LogLevel.Error, context + ": " + exception, DateTime.UtcNow, exception));

    /// <summary>Longest entry text kept whole; a longer one keeps its head and tail and says how much was cut.</summary>
    public const int MaxEntryLength = 64 * 1024;

    /// <summary>How often a warning or error that keeps coming back is reported again, as a count.</summary>
    public static readonly TimeSpan RepeatReportInterval = TimeSpan.FromSeconds(1);

    private static readonly Lock s_repeatLock = new();
    // Keyed by the text with addresses masked: "table: 0x55…" differs on every raise of a new table.
    private static readonly Dictionary<(LogLevel, string), Repeat> s_repeats = [];

    public static void Write(LogLevel level, string text) => Write(level, text, toConsole: true);

    /// <summary>
    /// Writes one entry; <paramref name="toConsole"/> false keeps it off the console (for text the caller has
    /// printed itself). A warning or error equal to a recent one is counted instead of written, and the count
    /// is written as "repeated N times" at most once per <see cref="RepeatReportInterval"/>.
    /// </summary>
    public static void Write(LogLevel level, string text, bool toConsole) => Write(new LogEntry(level, text ?? "", DateTime.UtcNow), toConsole);

    private static void Write(LogEntry entry, bool toConsole = true)
    {
        entry = entry with { Text = Cap(entry.Text) };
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

        // Listeners see every entry; the console and the file get repeats as counts.
        if (level != LogLevel.Info && Folded(level, text, entry.TimeUtc, out var report))
        {
            if (report is not null)
            {
                Emit(entry with { Text = report }, toConsole);
            }

            return;
        }

        Emit(entry, toConsole);
    }

    /// <summary>Writes the counts of repeats not yet reported (at the end of a run).</summary>
    public static void FlushRepeats()
    {
        List<string> reports = [];
        List<LogLevel> levels = [];
        lock (s_repeatLock)
        {
            foreach (var ((level, text), repeat) in s_repeats)
            {
                if (repeat.Unreported > 0)
                {
                    levels.Add(level);
                    reports.Add(RepeatText(text, repeat.Unreported));
                }
            }

            s_repeats.Clear();
        }

        for (var i = 0; i < reports.Count; i++)
        {
            Emit(new LogEntry(levels[i], reports[i], DateTime.UtcNow), true);
        }
    }

    private static bool Folded(LogLevel level, string text, DateTime now, out string? report)
    {
        report = null;
        text = LogText.MaskAddresses(text);
        lock (s_repeatLock)
        {
            if (s_repeats.TryGetValue((level, text), out var repeat))
            {
                repeat.Unreported++;
                repeat.LastSeen = now;
                if (now - repeat.LastReport >= RepeatReportInterval)
                {
                    report = RepeatText(text, repeat.Unreported);
                    repeat.Unreported = 0;
                    repeat.LastReport = now;
                }

                return true;
            }

            // A bounded set of recent texts: enough for a few errors that alternate every frame.
            if (s_repeats.Count >= 64)
            {
                var oldest = s_repeats.MinBy(static p => p.Value.LastSeen).Key;
                if (s_repeats.Remove(oldest, out var dropped) && dropped.Unreported > 0)
                {
                    report = RepeatText(oldest.Item2, dropped.Unreported);
                }
            }

            s_repeats[(level, text)] = new Repeat { LastReport = now, LastSeen = now };
        }

        if (report is not null)
        {
            Emit(new LogEntry(level, report, now), true);
            report = null;
        }

        return false;
    }

    private static string RepeatText(string text, int count)
    {
        var end = text.IndexOf('\n');
        var head = end < 0 ? text : text[..end];
        if (head.Length > 200)
        {
            head = head[..200] + "…";
        }

        return "repeated " + count + " times: " + head;
    }

    private static string Cap(string text)
    {
        if (text.Length <= MaxEntryLength)
        {
            return text;
        }

        var keep = MaxEntryLength / 2;
        return text[..keep] + "\n… [" + (text.Length - 2 * keep) + " characters cut] …\n" + text[^keep..];
    }

    private static void Emit(LogEntry entry, bool toConsole)
    {
        var level = entry.Level;
        var text = LogText.Escape(entry.Text);
        entry = entry with { Text = text };
        var echoed = toConsole && ConsoleEnabled && level >= ConsoleLevel;
        if (echoed)
        {
            var console = level == LogLevel.Info && !InfoToStandardError ? Console.Out : Console.Error;
            TryWrite(console, LevelName(level) + " " + text);
        }

        if (FilePath is not null)
        {
            lock (s_fileLock)
            {
                // Text kept off the console was printed by its caller: it needs no second copy on standard error.
                WriteFile(entry, echoed || !toConsole);
            }
        }
    }

    /// <summary>How long a log file that could not be written rests before it is tried again.</summary>
    public static readonly TimeSpan FileRetryInterval = TimeSpan.FromSeconds(2);

    private static long s_fileRetryAt;
    private static DateTime s_fileFailedAt;
    private static int s_fileMissed;

    /// <summary>
    /// Writes one line to the file; under <see cref="s_fileLock"/>. The log is best effort: a full disk or a broken
    /// file never reaches the caller. Entries then go to standard error (unless already on the console), the
    /// failure is said once, and the file is tried again after <see cref="FileRetryInterval"/>.
    /// </summary>
    private static void WriteFile(LogEntry entry, bool echoed)
    {
        if (s_file is null && FilePath is { } path && Environment.TickCount64 >= s_fileRetryAt)
        {
            try
            {
                s_file = OpenAppend(path);
                var gap = "the log file could not be written from " + s_fileFailedAt.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)
                    + " UTC; " + s_fileMissed + " entries went to standard error only";
                WriteLine(s_file, FormatFileLine(new LogEntry(LogLevel.Warning, gap, DateTime.UtcNow)));
                s_fileMissed = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DropFile(path, e, announce: false);
            }
        }

        if (s_file is not null)
        {
            try
            {
                WriteLine(s_file, FormatFileLine(entry));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                DropFile(FilePath!, e, announce: true);
            }
        }

        s_fileMissed++;
        if (!echoed)
        {
            TryWrite(Console.Error, FormatFileLine(entry));
        }
    }

    private static void DropFile(string path, Exception e, bool announce)
    {
        try
        {
            s_file?.Dispose();
        }
        catch (Exception closing) when (closing is IOException or ObjectDisposedException)
        {
            // The handle goes either way.
        }

        s_file = null;
        s_fileRetryAt = Environment.TickCount64 + (long)FileRetryInterval.TotalMilliseconds;
        if (announce)
        {
            s_fileFailedAt = DateTime.UtcNow;
            TryWrite(Console.Error, "ERROR the log file '" + path + "' cannot be written (" + e.Message
                + "); entries go to standard error until it can be written again.");
        }
    }

    /// <summary>One whole line in one write, so a line cut by a failure is the only one cut; a new file handle ends it first.</summary>
    private static void WriteLine(FileStream file, string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        file.Write(bytes);
    }

    private static FileStream OpenAppend(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        try
        {
            if (stream.Length > 0)
            {
                // A line the failure cut short is ended, so the next entry starts a line of its own.
                using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
                read.Seek(-1, SeekOrigin.End);
                if (read.ReadByte() != '\n')
                {
                    stream.Write("\n"u8);
                }
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        return stream;
    }

    private static void TryWrite(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard output or error redirected to a full disk or a closed pipe: nowhere left to say it.
        }
    }

    /// <summary>
    /// Adds a listener that receives every entry (repeats included), on the thread that logged it. Disposing the result removes it.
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
        path = Path.GetFullPath(path);
        FlushRepeats(); // a new file starts with every text fresh
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var stream = OpenAppend(path);
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = stream;
            s_fileMissed = 0;
            FilePath = path;
        }
    }

    /// <summary>The file entries are written to; null when there is none.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Prefix and extension of the per-run files in a log folder.</summary>
    public const string RunFilePrefix = "tessera-";

    public const string RunFileExtension = ".log";

    /// <summary>
    /// Opens a new file for this run in <paramref name="folder"/>, named by its start time and process, and deletes
    /// the oldest run files beyond <paramref name="keep"/> (this one included). Returns the file's path.
    /// </summary>
    public static string OpenRunFile(string folder, int keep = 10)
    {
        Directory.CreateDirectory(folder);
        var name = RunFilePrefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Environment.ProcessId + RunFileExtension;
        var path = Path.Combine(folder, name);
        OpenFile(path);
        var old = new DirectoryInfo(folder).EnumerateFiles(RunFilePrefix + "*" + RunFileExtension)
            .OrderByDescending(static f => f.LastWriteTimeUtc).ThenByDescending(static f => f.Name, StringComparer.Ordinal)
            .Where(f => f.FullName != path).Skip(Math.Max(0, keep - 1));
        foreach (var file in old)
        {
            try
            {
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warning("Failed to delete the old log file '" + file.FullName + "': " + e.Message);
            }
        }

        return path;
    }

    public static void CloseFile()
    {
        FlushRepeats();
        lock (s_fileLock)
        {
            s_file?.Dispose();
            s_file = null;
            FilePath = null;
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

    private sealed class Repeat
    {
        public int Unreported;
        public DateTime LastReport;
        public DateTime LastSeen;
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
