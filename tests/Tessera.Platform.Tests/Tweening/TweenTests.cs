/*
 * Checks tweens by stepping the engine in frames of 0.05 s and comparing the values they set.
 * xUnit builds a new instance for each test, so the constructor starts a new engine and Dispose
 * ends it and removes its folder. Durations are picked as small multiples of the frame time, which
 * lets the tests state after which frame a value or callback is due.
 */
using System.Numerics;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Platform.Tweening;

namespace Tessera.Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The folder must exist by the time Dispose runs, since deleting a
    /// missing one throws.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-tween-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLoop _engine;

    public TweenTests()
    {
        _engine = EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, new HeadlessBackend(0.05));
    }

    public void Dispose()
    {
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _engine.RunFrame();
        }
    }

    [Fact]
    public void Moves_local_x_with_out_quad_and_completes_once_exactly_at_the_end()
    {
        var obj = new SceneObject("Mover");
        obj.Transform.LocalPosition = new Vector3(100, 7, 3);
        var completed = 0;
        var tween = Tessera.Platform.Tweening.Tween.MoveLocalX(obj.Transform, 0, 0.5f).OnComplete(() => completed++);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        var xs = new List<float>();
        // The tween lasts 0.5 s, which is ten frames. The two extra frames show that the value
        // stays put and the callback does not come again.
        for (var frame = 1; frame <= 12; frame++)
        {
            _engine.RunFrame();
            xs.Add(obj.Transform.LocalPosition.X);
        }

        // 0.05 s frames: after frame k the elapsed fraction is k/10, progress t(2 - t).
        for (var k = 1; k < 10; k++)
        {
            var t = k / 10f;
            // After frame 5, t is 0.5 and the progress 0.5 * 1.5 = 0.75, so x has gone from 100 to
            // 25.
            Assert.Equal(100 - (100 * t * (2 - t)), xs[k - 1], 3);
        }

        // Compared without tolerance: the last step must land on the end value itself and not on a
        // rounded result of the curve.
        Assert.Equal(0, xs[9]);
        Assert.Equal(0, xs[11]);
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(0, 7, 3), obj.Transform.LocalPosition);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tessera.Platform.Tweening.Tween.ActiveCount);
    }

    [Fact]
    public void Zero_duration_lands_at_once_and_calls_back_at_once()
    {
        var obj = new SceneObject("Jumper");
        var completed = 0;
        // OnComplete is attached after MoveLocalY has returned, yet the callback must run before
        // this statement ends, without waiting for a frame.
        Tessera.Platform.Tweening.Tween.MoveLocalY(obj.Transform, -42, 0).OnComplete(() => completed++);
        Assert.Equal(-42, obj.Transform.LocalPosition.Y);
        Assert.Equal(1, completed);
        _engine.RunFrame();
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Killed_tweens_and_tweens_of_destroyed_objects_stop_without_completing()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var completions = new List<string>();
        var ta = Tessera.Platform.Tweening.Tween.MoveLocalX(a.Transform, 10, 1).OnComplete(() => completions.Add("a"));
        Tessera.Platform.Tweening.Tween.MoveLocalX(b.Transform, 10, 1).OnComplete(() => completions.Add("b"));
        _engine.RunFrame();
        ta.Kill();
        var stopped = a.Transform.LocalPosition.X;
        EngineObject.Destroy(b);
        // 30 frames are 1.5 s, longer than either tween, so one that had survived would have
        // finished and called back.
        RunFrames(30);
        Assert.Equal(stopped, a.Transform.LocalPosition.X);
        Assert.Empty(completions);

        var c = new SceneObject("C");
        Tessera.Platform.Tweening.Tween.MoveLocalX(c.Transform, 5, 1).OnComplete(() => completions.Add("c"));
        // Kill by target returns how many tweens it ended. With complete set, it first moves the
        // value to its end and runs the callback, all without a frame.
        Assert.Equal(1, Tessera.Platform.Tweening.Tween.Kill(c.Transform, complete: true));
        Assert.Equal(5, c.Transform.LocalPosition.X);
        Assert.Equal(["c"], completions);
    }

    [Fact]
    public void Time_scale_pauses_tweens_unless_they_ignore_it_and_callbacks_may_chain()
    {
        var obj = new SceneObject("Chain");
        var ends = new List<float>();
        Tessera.Platform.Tweening.Tween.MoveLocalX(obj.Transform, 1, 0.1f).OnComplete(() =>
        {
            ends.Add(obj.Transform.LocalPosition.X);
            // Starts a second tween on the same transform from inside the first one's callback, so
            // the set of running tweens changes while it is being updated.
            Tessera.Platform.Tweening.Tween.MoveLocalX(obj.Transform, 2, 0.1f).OnComplete(() => ends.Add(obj.Transform.LocalPosition.X));
        });
        Time.TimeScale = 0;
        RunFrames(5);
        Assert.Equal(0, obj.Transform.LocalPosition.X);
        Time.TimeScale = 1;
        // The two chained tweens need 0.1 s each, four frames in all; six leave room for the
        // second to begin a frame later.
        RunFrames(6);
        Assert.Equal([1f, 2f], ends);

        var other = new SceneObject("Unscaled");
        Time.TimeScale = 0;
        Tessera.Platform.Tweening.Tween.MoveLocalX(other.Transform, 3, 0.1f).SetUpdate(ignoreTimeScale: true);
        RunFrames(3);
        Assert.Equal(3, other.Transform.LocalPosition.X);
        // TimeScale is static, so it is put back to 1 and not left at 0 for whatever runs next.
        Time.TimeScale = 1;
    }
    [Fact]
    public void Value_tweens_read_the_start_once_and_step_whole_kinds_across_their_full_range()
    {
        // Frames of 0.05 s over 0.1 s with a linear ease: one middle value, then the end.
        var longs = new List<long>();
        var reads = 0;
        // The distance from the smallest to the largest long is 2^64 - 1, more than a long can
        // hold. The counter in the getter shows that the start is read once and not per frame.
        Tessera.Platform.Tweening.Tween.ToLong(() => { reads++; return long.MinValue; }, longs.Add, long.MaxValue, 0.1f).SetEase(Ease.Linear);
        var ulongs = new List<ulong>();
        Tessera.Platform.Tweening.Tween.ToULong(() => ulong.MaxValue, ulongs.Add, 0, 0.1f).SetEase(Ease.Linear);
        var bytes = new List<byte>();
        Tessera.Platform.Tweening.Tween.ToByte(() => 0, bytes.Add, 3, 0.1f).SetEase(Ease.Linear);
        var texts = new List<string>();
        Tessera.Platform.Tweening.Tween.ToText(() => "abcdefgh", texts.Add, "WXYZ", 0.1f).SetEase(Ease.Linear);
        // Two frames finish these tweens; the other two would add entries to the lists if a setter
        // were still called after the end.
        RunFrames(4);

        Assert.Equal(1, reads);
        Assert.Equal([0L, long.MaxValue], longs); // no overflow in the difference
        // The start is above the end here, so the step must also work downwards although the type
        // has no negative values.
        Assert.Equal([ulong.MaxValue / 2, 0UL], ulongs);
        Assert.Equal([(byte)2, (byte)3], bytes); // 1.5 rounds away from zero
        // Progress counts in characters of the end text: half of four is two, so "WX" covers "ab"
        // and "cdefgh" remains. The rest of the start disappears only at completion.
        Assert.Equal(["WXcdefgh", "WXYZ"], texts); // the end's text typed over the start, then the end alone
    }

    [Fact]
    public void A_failing_setter_stops_its_tween_and_the_others_go_on()
    {
        var calls = 0;
        var broken = Tessera.Platform.Tweening.Tween.To(() => 0, _ => { calls++; throw new InvalidOperationException("broken"); }, 1, 1);
        var fine = 0f;
        Tessera.Platform.Tweening.Tween.To(() => 0, v => fine = v, 1, 0.2f);
        // Eight frames are 0.4 s. The broken tween would have run for 1 s, so a single call shows
        // that it was dropped at its first exception, which also did not escape RunFrame.
        RunFrames(8);

        Assert.Equal(1, calls);
        Assert.False(broken.IsActive);
        // A tween stopped by an error is neither active nor complete, so the two flags are not
        // opposites.
        Assert.False(broken.IsComplete);
        Assert.Null(broken.Target);
        Assert.Equal(1f, fine);
    }
}
