using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Tessera.Testing;

/// <summary>
/// Waits for work on another thread, a socket or a timer. Headless frames run back to back, so such work takes
/// real time rather than a number of frames: the bound is on the wall clock, generous for a loaded machine.
/// </summary>
public static class Wait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs <paramref name="step"/> (a frame) with a short pause after it until <paramref name="done"/> holds;
    /// throws naming <paramref name="what"/> once <see cref="Limit"/> has passed. Returns the steps taken.
    /// </summary>
    public static int Until(Func<bool> done, Action step, [CallerArgumentExpression(nameof(done))] string what = "", int pauseMilliseconds = 1)
    {
        var clock = Stopwatch.StartNew();
        var steps = 0;
        while (!done())
        {
            if (clock.Elapsed >= Limit)
            {
                throw new TimeoutException("still waiting after " + Limit.TotalSeconds + " s (" + steps + " frames) for " + what);
            }

            step();
            steps++;
            if (!done())
            {
                Thread.Sleep(pauseMilliseconds);
            }
        }

        return steps;
    }
}
