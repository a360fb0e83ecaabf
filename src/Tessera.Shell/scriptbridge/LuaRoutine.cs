using System.Collections;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>
/// Runs a script's routine on a behaviour. The script hands a step function (typically a wrapped Lua
/// coroutine): each call returns the wait to yield (nil for the next frame, a wait object, an operation or
/// another routine), and false once the routine is over. A Lua error in a step ends the routine with it.
/// </summary>
public static class LuaRoutine
{
    // Running script routines, wherever they run, so a restart of the scripts can stop them all. A routine that
    // was stopped, or whose object went, never reaches its end here, so ended ones are swept as the set grows.
    private static readonly HashSet<Running> s_running = [];
    private static int s_sweepAt = 16;

    public static Routine Start(Behaviour owner, Func<object?> step)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(step);
        if (s_running.Count >= s_sweepAt)
        {
            s_running.RemoveWhere(static r => r.Routine is { IsDone: true });
            s_sweepAt = Math.Max(16, s_running.Count * 2);
        }

        var running = new Running(owner);
        s_running.Add(running);
        running.Routine = owner.StartRoutine(Steps(step, running));
        return running.Routine;
    }

    public static void Stop(Behaviour owner, Routine routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopRoutine(routine);
    }

    /// <summary>Script routines being kept for <see cref="StopAll"/>, ended ones not yet swept included.</summary>
    internal static int KeptCount => s_running.Count;

    /// <summary>Stops every script routine still running (their scripts are gone).</summary>
    public static void StopAll()
    {
        foreach (var running in s_running.ToArray())
        {
            if (running.Routine is { } routine && !running.Owner.IsDestroyed)
            {
                running.Owner.StopRoutine(routine);
            }
        }

        s_running.Clear();
    }

    private static IEnumerator Steps(Func<object?> step, Running running)
    {
        try
        {
            while (true)
            {
                var wait = step();
                if (wait is false)
                {
                    yield break;
                }

                yield return wait;
            }
        }
        finally
        {
            s_running.Remove(running);
        }
    }

    private sealed class Running(Behaviour owner)
    {
        public Behaviour Owner { get; } = owner;

        public Routine? Routine { get; set; }
    }
}
