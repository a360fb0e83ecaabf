/*
 * Subscribes to the log on construction and gathers entries under a lock until Dispose ends the
 * subscription.
 */
using Tessera.Platform.Diagnostics;

namespace Tessera.Testing;

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _subscription;
    private readonly List<LogEntry> _entries = [];

    public LogCapture()
    {
        _subscription = Log.Listen(e =>
        {
            lock (_entries)
            {
                _entries.Add(e);
            }
        });
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // The copy is made under the lock, so callers can enumerate it while the listener
                // adds further entries.
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => _subscription.Dispose();
}
