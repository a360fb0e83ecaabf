/*
 * Pins down when routines started on a Behaviour run, wait, nest, fail and stop. The bodies are
 * local iterators that note the frame number or bump a counter, and the tests drive time by hand
 * through TestEngine.Frames, so the expected traces are exact. A routine takes its first step
 * inside StartRoutine, before any further frame runs. Errors are read through LogCapture, because
 * a failing routine does not throw out of the frame.
 */
using System.Collections;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Engine;

public sealed class RoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Opens the protected side of AsyncOperation, so a test decides when the operation progresses
    /// and when it finishes.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Complete() => Finish();

        public void Report(float progress) => Progress = progress;
    }

    /// <summary>
    /// Puts the host on an object of its own, so deactivating one object leaves the routines of the
    /// others alone.
    /// </summary>
    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_then_once_per_frame()
    {
        using var test = new TestEngine();
        var trace = new List<string>();
        IEnumerator Body()
        {
            trace.Add("start@" + Time.FrameCount);
            yield return null;
            trace.Add("resumed@" + Time.FrameCount);
            yield return null;
            trace.Add("end@" + Time.FrameCount);
        }

        // Moves the frame counter to 1, so the start is seen to happen in the current frame and
        // not in the next one.
        test.Frames(1);
        var routine = NewHost().StartRoutine(Body());
        Assert.Equal(["start@1"], trace);
        Assert.False(routine.IsDone);
        test.Frames(1);
        Assert.Equal(["start@1", "resumed@2"], trace);
        test.Frames(1);
        Assert.True(routine.IsDone);
        Assert.Equal(["start@1", "resumed@2", "end@3"], trace);
    }

    [Fact]
    public void Waits_for_seconds_end_of_frame_condition_and_operation()
    {
        using var test = new TestEngine(frameDelta: 0.1);
        var trace = new List<string>();
        var gate = false;
        var operation = new ManualOperation();
        var host = NewHost();
        IEnumerator Body()
        {
            // With 0.1 s frames the time is 0.1, 0.2 and 0.3 after frames 1 to 3, so 0.25 s is
            // first passed in frame 3.
            yield return new WaitForSeconds(0.25f);
            trace.Add("seconds@" + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            trace.Add("endOfFrame@" + Time.FrameCount);
            yield return new WaitUntil(() => gate);
            trace.Add("until@" + Time.FrameCount);
            yield return operation;
            trace.Add("operation@" + Time.FrameCount + " progress " + operation.Progress);
        }

        host.StartRoutine(Body()); // started before frame 1, at time 0
        test.Frames(2);
        Assert.Empty(trace); // time 0.2 < 0.25
        test.Frames(1);
        Assert.Equal(["seconds@3", "endOfFrame@3"], trace);
        // Frames 4 and 5 run with the gate closed and must add nothing; it opens before frame 6,
        // which is where the trace goes on.
        test.Frames(2);
        gate = true;
        test.Frames(1);
        Assert.Equal("until@6", trace[^1]);
        // Progress alone must not wake the routine: frames 7 and 8 pass and the trace keeps three
        // entries.
        operation.Report(0.5f);
        test.Frames(2);
        Assert.Equal(3, trace.Count);
        operation.Complete();
        test.Frames(1);
        // Completion came between frames 8 and 9. Progress reads 1 although 0.5 was the last value
        // reported, so finishing sets it.
        Assert.Equal("operation@9 progress 1", trace[^1]);
    }

    [Fact]
    public void A_nested_routine_resumes_its_parent_when_it_ends_also_with_an_error()
    {
        using var test = new TestEngine();
        using var log = new LogCapture();
        var trace = new List<string>();
        IEnumerator Failing()
        {
            trace.Add("child start@" + Time.FrameCount);
            yield return null;
            throw new InvalidOperationException("child broke");
        }

        IEnumerator Quick()
        {
            trace.Add("quick");
            yield break;
        }

        IEnumerator Parent()
        {
            // Yielding an enumerator runs it as a child. Its first step happens within
            // StartRoutine, hence "child start@1", and its exception in frame 2 lets the parent go
            // on in that same frame.
            yield return Failing();
            trace.Add("parent after failing child@" + Time.FrameCount);
            yield return Quick(); // ends at once: the parent goes on in the same step
            trace.Add("parent after quick child@" + Time.FrameCount);
        }

        var host = NewHost();
        test.Frames(1);
        var parent = host.StartRoutine(Parent());
        test.Frames(1);
        Assert.True(parent.IsDone);
        // The child's failure is logged once and does not become the parent's error.
        Assert.Null(parent.Error);
        Assert.Equal(["child start@1", "parent after failing child@2", "quick", "parent after quick child@2"], trace);
        var error = Assert.Single(log.Errors);
        Assert.Contains("child broke", error);
    }

    [Fact]
    public void Stop_one_stop_all_and_deactivation_or_destruction_stop_routines()
    {
        using var test = new TestEngine();
        var counts = new int[4];
        IEnumerator Counter(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }

        var a = NewHost("a");
        var one = a.StartRoutine(Counter(0));
        a.StartRoutine(Counter(1));
        var b = NewHost("b");
        b.StartRoutine(Counter(2));
        var c = NewHost("c");
        c.StartRoutine(Counter(3));
        test.Frames(2);
        // One count comes from the start itself and two from the frames.
        Assert.Equal([3, 3, 3, 3], counts);

        a.StopRoutine(one);
        Assert.True(one.IsStopped);
        // Three ways to stop are mixed here: one routine by its handle, one through its inactive
        // object and one by destroying its component. The second routine on "a" must be untouched
        // and goes from 3 to 5.
        b.SceneObject.SetActive(false);
        EngineObject.Destroy(c);
        test.Frames(2);
        // c was destroyed at the end of the first of these frames, after its routine ran once more.
        Assert.Equal([3, 5, 3, 4], counts);

        a.StopAllRoutines();
        b.SceneObject.SetActive(true);
        test.Frames(2);
        Assert.Equal([3, 5, 3, 4], counts); // stopped routines do not come back with reactivation
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_log_line()
    {
        using var test = new TestEngine();
        using var log = new LogCapture();
        var host = NewHost("sleeping");
        host.SceneObject.SetActive(false);
        var ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }

        var routine = host.StartRoutine(Body());
        Assert.False(ran);
        // A refused start still returns a routine, already done, so callers get an object they can
        // query while the body has not run a single step.
        Assert.True(routine.IsDone);
        Assert.Equal("Routine could not be started: the object 'sleeping' is inactive.", Assert.Single(log.Errors));
    }
}
