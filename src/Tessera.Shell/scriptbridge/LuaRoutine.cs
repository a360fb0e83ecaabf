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
    public static Routine Start(Behaviour owner, Func<object?> step)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(step);
        return owner.StartRoutine(Steps(step));
    }

    public static void Stop(Behaviour owner, Routine routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopRoutine(routine);
    }

    private static IEnumerator Steps(Func<object?> step)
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
}
