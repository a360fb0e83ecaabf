using System.Collections.Concurrent;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Framework.Jobs;

/// <summary>
/// The job worker: a fixed set of background threads (processor count − 2, at least 1) that run jobs by key
/// and post their notices to the main thread. The threads start with the first submission, so a game that
/// runs no job pays nothing for them at start. It keeps one completion callback for all jobs: the one given
/// with the latest submission.
/// </summary>
[StoredName("Tessera.Framework.ThreadManager")]
public class ThreadManager : Component
{
    private static readonly ConcurrentDictionary<string, JobHandler> s_handlers = new(StringComparer.Ordinal);

    private readonly BlockingCollection<ThreadEvent> _queue = new(new ConcurrentQueue<ThreadEvent>());
    private readonly List<Thread> _threads = [];
    private readonly Lock _start = new();
    private volatile Action<NotiData>? _callback;
    private int _running;
    private int _count;

    /// <summary>How many worker threads a machine with <paramref name="processors"/> processors gets.</summary>
    public static int ThreadCountFor(int processors) => Math.Max(1, processors - 2);

    /// <summary>Installs the handler for jobs of <paramref name="key"/>, replacing an earlier one.</summary>
    public static void RegisterJob(string key, JobHandler handler) => s_handlers[key] = handler;

    public int ThreadCount => _count;

    /// <summary>Jobs submitted and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _running);

    /// <summary>Queues a job; <paramref name="callback"/> becomes the callback for every notice from now on.</summary>
    public void AddEvent(ThreadEvent job, Action<NotiData> callback) => AddEvents([job], callback);

    /// <summary>Queues jobs in order, in one submission with one callback.</summary>
    public void AddEvents(IEnumerable<ThreadEvent> jobs, Action<NotiData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartThreads();
        _callback = callback;
        foreach (var job in jobs)
        {
            Interlocked.Increment(ref _running);
            _queue.Add(job);
        }
    }

    protected override void OnCreate() => _count = ThreadCountFor(Environment.ProcessorCount);

    protected override void OnDestroy()
    {
        _queue.CompleteAdding();
        lock (_start)
        {
            foreach (var thread in _threads)
            {
                // One left unstarted (the queue closed while the first thread was starting the others) has nothing to finish.
                if ((thread.ThreadState & ThreadState.Unstarted) == 0)
                {
                    thread.Join(TimeSpan.FromSeconds(2));
                }
            }
        }
    }

    private void StartThreads()
    {
        lock (_start)
        {
            if (_threads.Count != 0 || _queue.IsAddingCompleted)
            {
                return;
            }

            for (var i = 0; i < _count; i++)
            {
                _threads.Add(new Thread(i == 0 ? StartOthersThenWork : Work) { IsBackground = true, Name = "JobWorker-" + i });
            }

            // Starting a thread waits until it runs, a millisecond or more on a busy machine: the frame that submits
            // the first job starts one thread, and that thread starts the others.
            _threads[0].Start();
        }
    }

    private void StartOthersThenWork()
    {
        foreach (var thread in _threads.Skip(1))
        {
            if (_queue.IsAddingCompleted)
            {
                break;
            }

            thread.Start();
        }

        Work();
    }

    private void Work()
    {
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (!s_handlers.TryGetValue(job.Key, out var handler))
                {
                    Log.Error("Job worker has no handler for the job '" + job.Key + "'.");
                    continue;
                }

                var done = handler(job, Post);
                if (done is not null)
                {
                    Post(done);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "Job '" + job.Key + "' failed on " + Thread.CurrentThread.Name);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        }
    }

    private void Post(NotiData notice) => MainThread.Post(() =>
    {
        if (!IsDestroyed)
        {
            _callback?.Invoke(notice);
        }
    });
}
