/*
 * Steps animators and particle systems through known spans of time and checks which events fire,
 * where the clip time ends up and how many particles are alive. `Animated` builds a walker whose
 * `Receiver` logs event calls in order. Two tests step its animator by hand with `Advance`; the
 * others let a `TestEngine` with 0.1 s frames do it. A `TestEngine` is created before any scene
 * object in each test.
 */
using System.Numerics;
using Tessera.Platform.Animation;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Animation;

public sealed class AnimationAndParticleTests
{
    /// <summary>
    /// Events reach these methods by the name in `FunctionName`, so renaming one here means
    /// changing the strings in `Animated` too.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void Footstep(string side) => Calls.Add("step " + side);

        public void Shout() => Calls.Add("shout");
    }

    /// <summary>
    /// The event at 0.5 s is added before the one at 0 s, so the expected order proves that events
    /// are sorted by time. `Walk` is added first and plays without a call to `Play`.
    /// </summary>
    private static (Animator Animator, Receiver Receiver, AnimationClip Clip) Animated(bool loop)
    {
        var clip = new AnimationClip("Walk", 1f) { IsLooping = loop };
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Footstep", StringParameter = "right" });
        clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = "Footstep", StringParameter = "left" });
        clip.AddEvent(new AnimationEvent { Time = 1f, FunctionName = "Shout" });
        var controller = new AnimatorController();
        controller.AddClip(clip);
        controller.AddClip(new AnimationClip("Idle", 2f));
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var obj = new SceneObject("Walker");
        var receiver = obj.AddComponent<Receiver>();
        var animator = obj.AddComponent<Animator>();
        animator.Enabled = false; // stepped by hand
        animator.Controller = controller;
        return (animator, receiver, clip);
    }

    [Fact]
    public void Events_fire_once_as_the_clip_passes_them_in_time_order_with_their_argument()
    {
        using var engine = new TestEngine();
        var (animator, receiver, _) = Animated(loop: false);
        // Moves from 0 to 0.6, which takes in the events at 0.5 and at 0 itself, the clip's very
        // start.
        animator.Advance(0.6f);
        Assert.Equal(["step left", "step right"], receiver.Calls);
        animator.Advance(0.6f); // past the end: the last event, then the clip holds
        animator.Advance(0.6f);
        Assert.Equal(["step left", "step right", "shout"], receiver.Calls);
        Assert.Equal(1f, animator.Time);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_every_pass_and_play_restarts()
    {
        using var engine = new TestEngine();
        var (animator, receiver, _) = Animated(loop: true);
        // Each whole pass fires all three events, and the third pass has just reached the one at 0
        // s, which makes seven calls. The time left is 2.25 - 2 = 0.25.
        animator.Advance(2.25f); // two whole passes and a quarter
        Assert.Equal(["step left", "step right", "shout", "step left", "step right", "shout", "step left"], receiver.Calls);
        Assert.Equal(0.25f, animator.Time, 4);

        receiver.Calls.Clear();
        using var log = new LogCapture();
        animator.Play("Run");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no state 'Run'", StringComparison.Ordinal));
        // `Idle` has no events, so an empty call list after a second of it shows that `Walk` no
        // longer runs.
        animator.Play("Idle");
        animator.Advance(1);
        Assert.Equal("Idle", animator.CurrentClip!.Name);
        Assert.Empty(receiver.Calls);

        animator.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        animator.SetBool("Jump", true);
        Assert.False(animator.GetBool("Jump")); // not declared by the controller
    }

    [Fact]
    public void An_animator_steps_with_the_frame_clock()
    {
        using var engine = new TestEngine(frameDelta: 0.1);
        var (animator, receiver, _) = Animated(loop: false);
        animator.Enabled = true;
        // Six frames of 0.1 s reach about 0.6 s, past the event at 0.5 and short of the one at 1.
        engine.Frames(6);
        Assert.Equal(["step left", "step right"], receiver.Calls);
    }

    [Fact]
    public void Particles_emit_at_their_rate_live_their_lifetime_and_scale_by_the_mode()
    {
        using var engine = new TestEngine(frameDelta: 0.1);
        var parent = new SceneObject("Effect");
        parent.Transform.LocalScale = new Vector3(3);
        var obj = new SceneObject("Sparks");
        obj.Transform.SetParent(parent.Transform, false);
        var system = obj.AddComponent<ParticleSystem>();
        system.RateOverTime = 20;
        system.StartLifetime = 0.5f;
        system.StartSize = 1;

        engine.Frames(3); // 0.3 s: 6 emitted, none old enough to die
        Assert.Equal(6, system.ParticleCount);
        engine.Frames(10);
        // Births and deaths balance at 20 × 0.5 = 10 particles; one either way allows for rounding
        // at the frame steps.
        Assert.InRange(system.ParticleCount, 9, 11); // lifetime 0.5 s at 20 per second
        Assert.All(system.Particles, p => Assert.Equal(1f, p.Size)); // local: the parent's scale does not reach them

        system.ScalingMode = ParticleScalingMode.Hierarchy;
        // Removes the particles sized under the former mode, so that `Single` finds just the one
        // emitted next, with size 1 × 3 = 3.
        system.Clear();
        system.Emit(1);
        Assert.Equal(3f, system.Particles.Single().Size);

        system.Stop();
        // 0.6 s outlasts the 0.5 s lifetime, so the count reaches zero only if nothing new is
        // emitted after `Stop`.
        engine.Frames(6);
        Assert.Equal(0, system.ParticleCount);
    }
}
