/*
 * Checks RealTimeClock against a Stopwatch: capped frames keep the target rate, a stall is
 * reported but not caught up, and uncapped frames do not wait. A first NextFrame call precedes the
 * measuring, so later deltas have a starting point.
 */
using System.Diagnostics;
using Tessera.Platform.Raylib;

namespace Tessera.Window.Tests;

public sealed class RealTimeClockTests
{
    [Theory]
    [InlineData(50)]
    [InlineData(120)]
    public void Frames_last_as_long_as_the_target_frame_rate_asks(int rate)
    {
        var clock = new RealTimeClock();
        clock.NextFrame(rate);
        var watch = Stopwatch.StartNew();
        var deltas = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            deltas.Add(clock.NextFrame(rate));
        }

        var elapsed = watch.Elapsed.TotalSeconds;
        // At rate 50, 20 frames should take 0.4 s, and 0.38 to 0.65 s passes; the wider upper side
        // leaves room for a busy machine.
        Assert.InRange(elapsed, 20.0 / rate * 0.95, (20.0 / rate * 1.5) + 0.05);
        Assert.InRange(deltas.Average(), 1.0 / rate * 0.9, 1.0 / rate * 1.5);
    }

    [Fact]
    public void A_stalled_frame_reports_its_real_length_and_does_not_race_to_catch_up()
    {
        var clock = new RealTimeClock();
        clock.NextFrame(100);
        clock.NextFrame(100);
        Thread.Sleep(200);
        Assert.True(clock.NextFrame(100) >= 0.19);
        var watch = Stopwatch.StartNew();
        // The interval is 10 ms. A clock that made up for the 200 ms stall would return at once
        // here.
        clock.NextFrame(100);
        Assert.True(watch.Elapsed.TotalSeconds >= 0.008, "the frame after a stall still waits for its interval");
    }

    [Fact]
    public void Uncapped_frames_do_not_wait_for_the_target_frame_rate_and_report_real_time()
    {
        var clock = new RealTimeClock { Uncapped = true };
        clock.NextFrame(1);
        var watch = Stopwatch.StartNew();
        var total = 0.0;
        for (var i = 0; i < 3; i++)
        {
            total += clock.NextFrame(1);
        }

        // Capped at one frame a second these three would take three seconds.
        Assert.True(watch.Elapsed.TotalSeconds < 1, "uncapped frames waited " + watch.Elapsed.TotalSeconds + " s");
        // The reported deltas may not add up to more than the time that really passed, give or
        // take 1 ms.
        Assert.InRange(total, 0, watch.Elapsed.TotalSeconds + 0.001);
        Thread.Sleep(50);
        Assert.True(clock.NextFrame(1) >= 0.045, "a frame's delta is the real time since the last one");
    }
}
