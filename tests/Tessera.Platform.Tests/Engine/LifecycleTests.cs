/*
 * Pins down when the engine calls a component's handlers: creation, start, update, fixed steps,
 * deactivation, destruction and quit. Each test makes a TestEngine, adds components to scene
 * objects, runs a set number of frames and compares what the components recorded. Recorder writes
 * to one static list shared by the tests, so a test has to clear it before it creates the objects
 * it wants to follow.
 */
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Engine;

public sealed class LifecycleTests
{
    /// <summary>
    /// Writes one entry per handler call in the form id.event, with the frame number added for
    /// start and the ticks. Creation and enabling run inside AddComponent, before a caller can set
    /// Id, so those two entries carry the default 'r'.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public static List<string> Events { get; } = [];

        public string Id = "r";

        /// <summary>
        /// Runs after the update entry is recorded, so the entry is there even when the action
        /// throws.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected override void OnCreate() => Events.Add(Id + ".create");

        protected override void OnEnable() => Events.Add(Id + ".enable");

        protected override void Start() => Events.Add(Id + ".start@" + Time.FrameCount);

        protected override void Update()
        {
            Events.Add(Id + ".update@" + Time.FrameCount);
            OnUpdate?.Invoke(this);
        }

        protected override void LateUpdate() => Events.Add(Id + ".late@" + Time.FrameCount);

        protected override void OnDisable() => Events.Add(Id + ".disable");

        protected override void OnDestroy() => Events.Add(Id + ".destroy");

        protected override void OnApplicationQuit() => Events.Add(Id + ".quit");
    }

    /// <summary>
    /// Counts fixed steps and keeps the DeltaTime seen inside the last one, which must be the fixed
    /// step of 0.02 whatever the frame length is.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void Creation_runs_inside_add_and_start_runs_before_the_first_tick()
    {
        using var test = new TestEngine();
        Recorder.Events.Clear();
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["r.create", "r.enable"], Recorder.Events);

        test.Frames(2);
        Assert.Equal(["r.create", "r.enable", "r.start@1", "r.update@1", "r.late@1", "r.update@2", "r.late@2"], Recorder.Events);
    }

    [Fact]
    public void Component_added_during_a_tick_starts_before_its_own_first_tick_and_is_not_ticked_in_that_pass()
    {
        using var test = new TestEngine();
        Recorder.Events.Clear();
        var obj = new SceneObject("a");
        var first = obj.AddComponent<Recorder>();
        first.Id = "a";
        first.OnUpdate = r =>
        {
            // Clears the action first, so that only one extra component is added and not another
            // in each frame.
            r.OnUpdate = null;
            r.SceneObject.AddComponent<Recorder>().Id = "b";
        };
        test.Frames(2);
        // "b" was created with the default id, then renamed; its start comes before its late tick.
        var events = Recorder.Events.SkipWhile(e => !e.StartsWith("a.update@1")).ToList();
        Assert.Equal(["a.update@1", "r.create", "r.enable", "b.start@1", "a.late@1", "b.late@1", "a.update@2", "b.update@2", "a.late@2", "b.late@2"], events);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var test = new TestEngine();
        Recorder.Events.Clear();
        var obj = new SceneObject("a");
        var recorder = obj.AddComponent<Recorder>();
        recorder.OnUpdate = r => EngineObject.Destroy(r.SceneObject);
        test.Frames(1);
        Assert.True(obj.IsDestroyed);
        Assert.True(recorder.IsDestroyed);
        // The late tick of the same frame still ran: removal happens at the end of the frame.
        Assert.Equal(["r.create", "r.enable", "r.start@1", "r.update@1", "r.late@1", "r.disable", "r.destroy"], Recorder.Events);
        test.Frames(1);
        // Still the same seven entries after another frame: a destroyed component gets no further
        // calls.
        Assert.Equal(7, Recorder.Events.Count);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Destroy_after_a_delay_waits_for_scaled_time()
    {
        using var test = new TestEngine(frameDelta: 0.1);
        var obj = new SceneObject("a");
        // With frames of 0.1 s, three frames reach 0.3 s, short of 0.35, and the fourth reaches
        // 0.4, so the object goes in that frame.
        EngineObject.Destroy(obj, 0.35f);
        test.Frames(3);
        Assert.False(obj.IsDestroyed);
        test.Frames(1);
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Expected steps are the total time divided by 0.02, with the remainder carried from frame to
    /// frame. Thirty frames of 1/30 s make 1 s, so 50 steps. Four frames of 0.05 s make 0.2 s, so
    /// 10 steps, although one frame alone is worth two and a half.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30.0, 30, 50)]
    [InlineData(1.0 / 60.0, 60, 50)]
    [InlineData(0.02, 10, 10)]
    [InlineData(0.05, 4, 10)]
    [InlineData(1.0, 1, 16)] // a slow frame is capped at the maximum delta (1/3 s): 16 steps, not 50
    public void Fixed_steps_follow_the_accumulator(double frameDelta, int frames, int expectedSteps)
    {
        using var test = new TestEngine(frameDelta: frameDelta);
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        test.Frames(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time()
    {
        using var test = new TestEngine();
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Time.TimeScale = 0;
        test.Frames(10);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.True(Time.UnscaledTime > 0.3f);
    }

    [Fact]
    public void An_exception_in_one_tick_is_logged_and_the_frame_goes_on()
    {
        using var test = new TestEngine();
        using var log = new LogCapture();
        Recorder.Events.Clear();
        var a = new SceneObject("a").AddComponent<Recorder>();
        a.Id = "a";
        // This action is never cleared, so it throws in both frames and two errors are expected.
        // The late tick in frame 1 and the update in frame 2 show that the component keeps running
        // after a failure.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.Id = "b";
        test.Frames(2);
        Assert.Contains("b.update@1", Recorder.Events);
        Assert.Contains("a.late@1", Recorder.Events);
        Assert.Contains("a.update@2", Recorder.Events);
        var errors = log.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Update of Recorder on 'a' failed: System.InvalidOperationException: boom", errors[0]);
        Assert.Contains("   at ", errors[0]); // with its stack
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_reactivation_enables_it()
    {
        using var test = new TestEngine();
        Recorder.Events.Clear();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        // Drops the create and enable entries, so the lists below begin with the deactivation.
        Recorder.Events.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.False(r.IsActiveAndEnabled);
        test.Frames(1);
        Assert.Equal(["r.disable"], Recorder.Events); // no start, no ticks while inactive
        parent.SetActive(true);
        test.Frames(1);
        // Start was still owed because frame 1 passed while the object was inactive. It therefore
        // runs in frame 2, ahead of the first update, and after a fresh enable.
        Assert.Equal(["r.disable", "r.enable", "r.start@2", "r.update@2", "r.late@2"], Recorder.Events);
    }

    [Fact]
    public void Quit_runs_quit_handlers_then_destroys_everything()
    {
        var test = new TestEngine();
        Recorder.Events.Clear();
        new SceneObject("a").AddComponent<Recorder>();
        // Run goes through one frame and then the whole shutdown before it returns, so the quit,
        // disable and destroy entries are present before Dispose is called.
        test.Engine.Run(maxFrames: 1);
        Assert.Equal(["r.create", "r.enable", "r.start@1", "r.update@1", "r.late@1", "r.quit", "r.disable", "r.destroy"], Recorder.Events);
        Assert.False(global::Tessera.Platform.Engine.EngineLoop.IsRunning);
        test.Dispose();
    }
}
