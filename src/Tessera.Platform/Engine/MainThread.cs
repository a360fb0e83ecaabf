using System.Collections.Concurrent;
using Tessera.Platform.Diagnostics;

namespace Tessera.Platform.Engine;

/// <summary>
/// The one queue through which work finished on other threads returns to the main thread. The frame loop
/// drains it once per frame, before the ticks.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frame loop.</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_mainThreadId;

    /// <summary>Number of actions waiting for the next drain.</summary>
    public static int Pending => s_queue.Count;

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the next drain. Any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    internal static void BindToCurrentThread() => s_mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs what was queued before the drain began; actions posted while draining wait for the next frame,
    /// so a handler that re-posts itself cannot stall the loop. A throwing action is logged and the rest run.
    /// </summary>
    internal static void Drain()
    {
        // Count walks the queue's segments; most frames have nothing queued.
        if (s_queue.IsEmpty)
        {
            return;
        }

        var count = s_queue.Count;
        for (var i = 0; i < count && s_queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Main-thread callback failed");
            }
        }
    }

    internal static void Clear() => s_queue.Clear();
}
