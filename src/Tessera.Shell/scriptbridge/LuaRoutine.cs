using System.Collections;
using System.Runtime.CompilerServices;
using Tessera.Lua;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>
/// Runs a script's routine. <c>Start(fn)</c> takes a plain Lua function and runs it in a coroutine of the
/// shell's, where <c>Wait</c>, <c>WaitFrames</c> and <c>WaitUntil</c> pause it; it ends when the function
/// returns. <c>Start(owner, step)</c> takes a step function (typically a wrapped Lua coroutine): each call
/// returns the wait to yield (nil for the next frame, a wait object, an operation or another routine), and false
/// once the routine is over. A Lua error ends the routine with it, logged with its traceback.
/// </summary>
public static class LuaRoutine
{
    // The waits yield from Lua: a C function cannot yield across the managed frames above it. The chunk returns
    // the step wrapper Start(fn) runs a plain function with.
    private const string Prelude = """
        local R, yield, isyieldable = Tessera.LuaRoutine, coroutine.yield, coroutine.isyieldable
        local create, resume, status, tostring = coroutine.create, coroutine.resume, coroutine.status, tostring
        local traceback = debug and debug.traceback or function(_, m) return m end
        for _, name in ipairs({ "Wait", "WaitFrames", "WaitUntil" }) do
          local make = R[name]
          rawset(R, name, function(...)
            if not isyieldable() then
              error("Tessera.LuaRoutine." .. name .. " waits only inside a routine: Tessera.LuaRoutine.Start(function() ... end)", 2)
            end
            return yield(make(...))
          end)
        end
        return function(fn)
          local co = create(fn)
          return function()
            local ok, wait = resume(co)
            if not ok then error(traceback(co, tostring(wait)), 0) end
            if status(co) == "dead" then return false end
            return wait
          end
        end
        """;

    private static readonly ConditionalWeakTable<LuaRuntime, LuaFunction> s_wrappers = [];

    // Running script routines, wherever they run, so a restart of the scripts can stop them all. A routine that
    // was stopped, or whose object went, never reaches its end here, so ended ones are swept as the set grows.
    private static readonly HashSet<Running> s_running = [];
    private static int s_sweepAt = 16;
    private static SceneObject? s_host;
    private static EngineLoop? s_hostEngine;

    /// <summary>Runs a plain Lua function as a routine: it may call <c>Wait</c>, <c>WaitFrames</c> and <c>WaitUntil</c>.</summary>
    public static Routine Start(LuaFunction body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!s_wrappers.TryGetValue(body.Runtime, out var wrap))
        {
            throw new InvalidOperationException("Tessera.LuaRoutine is not installed in this Lua host.");
        }

        var step = (LuaFunction)wrap.Invoke(body)[0]!;
        return Track(Host(), running => Steps(step, running));
    }

    public static Routine Start(Behaviour owner, Func<object?> step)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(step);
        return Track(owner, running => Steps(step, running));
    }

    /// <summary>Stops a routine started with <c>Start(fn)</c>.</summary>
    public static void Stop(Routine routine)
    {
        if (s_host is not null && EngineObject.IsAlive(s_host))
        {
            s_host.GetComponent<RoutineHost>()?.StopRoutine(routine);
        }
    }

    public static void Stop(Behaviour owner, Routine routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopRoutine(routine);
    }

    /// <summary>Script routines being kept for <see cref="StopAll"/>, ended ones not yet swept included.</summary>
    internal static int KeptCount => s_running.Count;

    /// <summary>
    /// Stops every script routine still running (their scripts are gone) and lets go of the routines' host
    /// object, which goes with the rest of the game's objects; the next script routine makes a new one.
    /// </summary>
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
        s_host = null;
        s_hostEngine = null;
    }

    /// <summary>Inside a routine started with <c>Start(fn)</c>: goes on after <paramref name="seconds"/> of game time.</summary>
    public static WaitForSeconds Wait(float seconds) => new(seconds);

    /// <summary>Inside a routine started with <c>Start(fn)</c>: goes on <paramref name="frames"/> frames later (1 is the next frame).</summary>
    public static object WaitFrames(int frames) => new FrameWait(EngineLoop.Current.FrameCount + Math.Max(1, frames));

    /// <summary>Inside a routine started with <c>Start(fn)</c>: goes on in the first frame <paramref name="condition"/> returns true.</summary>
    public static WaitUntil WaitUntil(Func<bool> condition) => new(condition);

    /// <summary>Adds the waiting members, which must yield in Lua, to a host that has the class registered.</summary>
    public static void Install(LuaRuntime runtime)
    {
        var wrap = (LuaFunction)runtime.DoString(Prelude, "LuaRoutine")[0]!;
        s_wrappers.AddOrUpdate(runtime, wrap);
    }

    private static Routine Track(Behaviour owner, Func<Running, IEnumerator> steps)
    {
        if (s_running.Count >= s_sweepAt)
        {
            s_running.RemoveWhere(static r => r.Routine is { IsDone: true });
            s_sweepAt = Math.Max(16, s_running.Count * 2);
        }

        var running = new Running(owner);
        s_running.Add(running);
        running.Routine = owner.StartRoutine(steps(running));
        return running.Routine;
    }

    // One object for every plain routine: it goes with the rest of the game's objects at a reboot.
    private static RoutineHost Host()
    {
        var engine = EngineLoop.Current;
        if (s_host is null || !EngineObject.IsAlive(s_host) || !ReferenceEquals(s_hostEngine, engine))
        {
            s_host = new SceneObject("LuaRoutines");
            s_host.AddComponent<RoutineHost>();
            s_hostEngine = engine;
        }

        return s_host.GetComponent<RoutineHost>()!;
    }

    private static IEnumerator Steps(LuaFunction step, Running running)
    {
        try
        {
            while (true)
            {
                if (!step.IsValid)
                {
                    yield break;
                }

                var results = step.Invoke();
                var wait = results.Length > 0 ? results[0] : null;
                if (wait is false)
                {
                    yield break;
                }

                yield return wait;
            }
        }
        finally
        {
            step.Dispose();
            s_running.Remove(running);
        }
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

    private sealed class FrameWait(long frame) : WaitCondition
    {
        public override bool KeepWaiting => EngineLoop.Current.FrameCount < frame;
    }
}

/// <summary>Holds the routines scripts start with a plain function.</summary>
internal sealed class RoutineHost : Behaviour;
