/*
 * Covers ThreadManager, TimeManager and ObjectPoolManager, each added as a component to a scene
 * object of a TestEngine. Jobs run on worker threads, and their notices reach a callback on the
 * main thread while frames run. Timers count frame time, and pools lend out copies of a template.
 * The tests run the frames themselves, so the timer results follow from the frame count and the
 * chosen frame length, not from the clock.
 */
using Tessera.Framework.Jobs;
using Tessera.Framework.Pooling;
using Tessera.Framework.Timing;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Framework.Tests;

public sealed class WorkerTests
{
    /// <summary>
    /// The rows for 1 and 2 processors hit the floor, where the subtraction gives -1 and 0; from 3
    /// on the difference itself is the answer.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(8, 6)]
    [InlineData(15, 13)]
    public void Thread_count_is_processors_minus_two_at_least_one(int processors, int threads) =>
        Assert.Equal(threads, ThreadManager.ThreadCountFor(processors));

    [Fact]
    public void Jobs_run_off_the_main_thread_and_notices_reach_the_latest_callback_on_the_main_thread()
    {
        using var test = new TestEngine();
        var workerThreads = new HashSet<int>();
        // Each run produces two notices: "Progress" through notify while it works, and "Square" as
        // its return value.
        ThreadManager.RegisterJob("Square", (job, notify) =>
        {
            // Several workers can run this job at once, and HashSet does not allow concurrent
            // writes.
            lock (workerThreads)
            {
                workerThreads.Add(Environment.CurrentManagedThreadId);
            }

            notify(new NotiData("Progress", job.evParams[0]));
            return new NotiData("Square", (int)job.evParams[0] * (int)job.evParams[0]);
        });
        var worker = new SceneObject("w").AddComponent<ThreadManager>();
        Assert.Equal(ThreadManager.ThreadCountFor(Environment.ProcessorCount), worker.ThreadCount);

        var first = new List<string>();
        var second = new List<(string Name, object? Value, bool OnMain)>();
        worker.AddEvents(Enumerable.Range(1, 20).Select(i => new ThreadEvent { Key = "Square", evParams = [i] }), n => first.Add(n.evName));
        // No frame has run since the first batch was queued, so none of its notices has been
        // delivered and they go to this callback too.
        worker.AddEvent(new ThreadEvent { Key = "Square", evParams = [100] }, n => second.Add((n.evName, n.evParam, MainThread.IsCurrent)));
        // Both counts are needed: a finished job can still have notices waiting for the main
        // thread, which the frames deliver.
        Wait.Until(() => worker.Pending == 0 && MainThread.Pending == 0, () => test.Frames(1), "the worker's jobs and their callbacks");

        Assert.Empty(first); // the later submission's callback replaced it
        // 20 + 1 jobs with two notices each.
        Assert.Equal(42, second.Count);
        Assert.All(second, n => Assert.True(n.OnMain));
        Assert.Contains(("Square", (object?)10000, true), second);
        // Workers finish in no fixed order, so both sides are sorted before they are compared.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * i).Append(10000).Order(), second.Where(n => n.Name == "Square").Select(n => (int)n.Value!).Order());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, workerThreads);
    }

    private sealed class Ticked : ITimerTarget
    {
        public int Count;

        public void TimerUpdate() => Count++;
    }

    [Fact]
    public void Timer_ticks_every_interval_and_honours_stop_and_delete()
    {
        using var test = new TestEngine(frameDelta: 0.25);
        var timer = new SceneObject("t").AddComponent<TimeManager>();
        var a = new Ticked();
        var b = new Ticked();
        var infoA = new TimerInfo("A", a);
        var infoB = new TimerInfo("B", b);
        timer.AddTimerEvent(infoA);
        timer.AddTimerEvent(infoB);
        // Eight frames of 0.25 s make 2 s and two ticks, so the interval here is one second.
        test.Frames(8); // 2 s
        Assert.Equal((2, 2), (a.Count, b.Count));
        Assert.Equal(2, infoA.tick);
        // A stopped timer stays in the list and can resume, while a removed one leaves it; hence
        // one entry below.
        timer.StopTimerEvent(infoA);
        timer.RemoveTimerEvent(infoB);
        test.Frames(4);
        Assert.Equal((2, 2), (a.Count, b.Count));
        Assert.Single(timer.Timers);
        timer.ResumeTimerEvent(infoA);
        // Four more frames add one second and take the count from 2 to 3.
        test.Frames(4);
        Assert.Equal(3, a.Count);
    }

    [Fact]
    public void Pools_hand_out_copies_and_take_them_back()
    {
        using var test = new TestEngine();
        var template = new SceneObject("bullet");
        var pools = new SceneObject("pools").AddComponent<ObjectPoolManager>();
        pools.CreatePool("fixed", 2, fixedSize: true, template);
        pools.CreatePool("grow", 1, fixedSize: false, template);
        var x = pools.Get("fixed")!;
        var y = pools.Get("fixed")!;
        Assert.True(x.ActiveSelf);
        Assert.NotSame(x, y);
        // A fixed pool with both copies lent out answers null and makes no third.
        Assert.Null(pools.Get("fixed"));
        pools.Release("fixed", x);
        Assert.False(x.ActiveSelf);
        // x is the only copy in the pool, so it has to be the one handed out.
        Assert.Same(x, pools.Get("fixed"));
        Assert.NotNull(pools.Get("grow"));
        Assert.NotNull(pools.Get("grow")); // grows past its size
        Assert.Null(pools.Get("unknown"));
    }
}
