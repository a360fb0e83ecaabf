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
    // Running script routines, wherever they run, so a restart of the scripts can stop them all.
    private static readonly HashSet<Running> s_running = [];

    public static Routine Start(Behaviour owner, Func<object?> step)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(step);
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
