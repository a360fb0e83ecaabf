using System.Collections.Concurrent;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// The one background thread that reads and decodes content for asynchronous loads. Jobs run in the order
/// they were queued, so completions reach the main thread in request order.
/// </summary>
internal static class ContentWorker
{
    private static readonly BlockingCollection<Action> s_jobs = [];
    private static readonly Lazy<Thread> s_thread = new(static () =>
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "Tessera content loader" };
        thread.Start();
        return thread;
    });

    public static void Enqueue(Action job)
    {
        _ = s_thread.Value;
        s_jobs.Add(job);
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the worker and <paramref name="complete"/> on the main thread of the engine
    /// that is running now. A completion for an engine that has since shut down is dropped.
    /// </summary>
    public static void Run<T>(Func<T> work, Action<T?, Exception?> complete)
    {
        var engine = EngineLoop.Current;
        Enqueue(() =>
        {
            T? result = default;
            Exception? error = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = e;
            }

            MainThread.Post(() =>
            {
                if (EngineLoop.IsRunning && EngineLoop.Current == engine)
                {
                    complete(result, error);
                }
            });
        });
    }

    private static void Run()
    {
        foreach (var job in s_jobs.GetConsumingEnumerable())
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Content loader job failed");
            }
        }
    }
}
