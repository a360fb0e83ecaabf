using System.Diagnostics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.Raylib;

/// <summary>
/// Real time, waiting out the rest of each frame to hold the target frame rate (60 when none is set), unless
/// <see cref="Uncapped"/>.
/// </summary>
public sealed class RealTimeClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;
    private double _next;

    /// <summary>Each frame starts as soon as the last one ended.</summary>
    public bool Uncapped { get; set; }

    public double NextFrame(int targetFrameRate)
    {
        if (Uncapped)
        {
            var at = _watch.Elapsed.TotalSeconds;
            var elapsed = _last == 0 ? 1.0 / 60 : at - _last;
            _last = at;
            return elapsed;
        }

        var rate = targetFrameRate > 0 ? targetFrameRate : 60;
        var interval = 1.0 / rate;
        var now = _watch.Elapsed.TotalSeconds;
        if (_last == 0)
        {
            _last = now;
            _next = now + interval;
            return interval;
        }

        var wait = _next - now;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (_watch.Elapsed.TotalSeconds < _next)
        {
            Thread.SpinWait(50);
        }

        now = _watch.Elapsed.TotalSeconds;
        // After a long stall, start counting again from now instead of racing to catch up.
        _next = now - _next > interval ? now + interval : _next + interval;
        var delta = now - _last;
        _last = now;
        return delta;
    }
}
