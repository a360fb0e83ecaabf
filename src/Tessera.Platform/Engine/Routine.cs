using System.Collections;
using Tessera.Platform.Diagnostics;

namespace Tessera.Platform.Engine;

/// <summary>
/// A running routine: a C# iterator that yields waits. Resumed only on the main thread. The handle tells
/// whether it has ended and whether it ended with an error.
/// </summary>
public sealed class Routine
{
    internal IEnumerator? _body;
    internal WaitKind _wait;
    internal long _yieldFrame;
    internal double _until;
    internal object? _waitObject;
    internal Routine? _waiter;
    internal int _ownerSlot = -1;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    /// <summary>The behaviour the routine runs on; null for routines the engine itself runs.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the routine has run to its end, failed, or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it was stopped before its end.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>The exception that ended the routine, if any.</summary>
    public Exception? Error { get; internal set; }
}

internal enum WaitKind : byte
{
    None,
    NextFrame,
    Seconds,
    Realtime,
    Operation,
    Condition,
    Child,
    EndOfFrame,
}

/// <summary>
/// Runs routines. Waiting routines sit in one list that is scanned once per frame, after the per-frame
/// ticks; end-of-frame waiters sit in another scanned after the late ticks. Lists are swapped, not
/// reallocated, so a steady state allocates nothing.
/// </summary>
internal sealed class RoutineScheduler(EngineLoop engine)
{
    private List<Routine> _waiting = new(256);
    private List<Routine> _spare = new(256);
    private List<Routine> _endOfFrame = new(16);
    private List<Routine> _endOfFrameSpare = new(16);

    public int WaitingCount => _waiting.Count + _endOfFrame.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner is not null)
        {
            if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                Log.Error("Routine could not be started: the object '" + owner.Name + "' is " +
                    (owner.IsDestroyed ? "destroyed." : "inactive."));
                routine.IsDone = true;
                routine.IsStopped = true;
                return routine;
            }

            var list = owner._routines ??= new List<Routine>(2);
            routine._ownerSlot = list.Count;
            list.Add(routine);
        }

        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.IsStopped = true;
        End(routine, null);
    }

    public void StopAll(Behaviour owner)
    {
        var list = owner._routines;
        if (list is null)
        {
            return;
        }

        // Mark all first, so a parent waiting on a sibling is not resumed while it is being stopped.
        foreach (var routine in list)
        {
            routine.IsStopped = true;
        }

        while (list.Count > 0)
        {
            End(list[^1], null);
        }
    }

    /// <summary>Resumes every waiting routine whose wait is over.</summary>
    public void RunWaiting()
    {
        if (_waiting.Count == 0)
        {
            return; // and no clock read
        }

        var current = _waiting;
        _waiting = _spare;
        var frame = engine.FrameCount;
        var time = engine.TimeState.Time;
        var realtime = engine.TimeState.Realtime;
        for (var i = 0; i < current.Count; i++)
        {
            var routine = current[i];
            if (routine.IsDone)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = routine._wait switch
                {
                    WaitKind.NextFrame => frame > routine._yieldFrame,
                    WaitKind.Seconds => time >= routine._until,
                    WaitKind.Realtime => realtime >= routine._until,
                    WaitKind.Operation => ((AsyncOperation)routine._waitObject!).IsDone,
                    WaitKind.Condition => !((WaitCondition)routine._waitObject!).KeepWaiting,
                    _ => true,
                };
            }
            catch (Exception e)
            {
                Log.Exception(e, "Routine wait condition failed");
                End(routine, e);
                continue;
            }

            if (ready)
            {
                Step(routine);
            }
            else
            {
                _waiting.Add(routine);
            }
        }

        current.Clear();
        _spare = current;
    }

    public void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        var current = _endOfFrame;
        _endOfFrame = _endOfFrameSpare;
        for (var i = 0; i < current.Count; i++)
        {
            if (!current[i].IsDone)
            {
                Step(current[i]);
            }
        }

        current.Clear();
        _endOfFrameSpare = current;
    }

    public void Clear()
    {
        _waiting.Clear();
        _endOfFrame.Clear();
    }

    /// <summary>Runs the routine to its next wait and files it under that wait.</summary>
    private void Step(Routine routine)
    {
        while (true)
        {
            bool more;
            try
            {
                more = routine._body!.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Routine on '" + (routine.Owner?.Name ?? "engine") + "' failed");
                End(routine, e);
                return;
            }

            if (routine.IsDone)
            {
                return; // stopped from inside its own body
            }

            if (!more)
            {
                End(routine, null);
                return;
            }

            routine._waitObject = null;
            switch (routine._body.Current)
            {
                case null:
                    Park(routine, WaitKind.NextFrame);
                    return;
                case WaitForSeconds seconds:
                    routine._until = engine.TimeState.Time + seconds.Seconds;
                    Park(routine, WaitKind.Seconds);
                    return;
                case WaitForSecondsRealtime seconds:
                    routine._until = engine.TimeState.Realtime + seconds.Seconds;
                    Park(routine, WaitKind.Realtime);
                    return;
                case WaitForEndOfFrame:
                    routine._wait = WaitKind.EndOfFrame;
                    _endOfFrame.Add(routine);
                    return;
                case AsyncOperation operation:
                    if (operation.IsDone)
                    {
                        continue;
                    }

                    routine._waitObject = operation;
                    Park(routine, WaitKind.Operation);
                    return;
                case WaitCondition condition:
                    routine._waitObject = condition;
                    Park(routine, WaitKind.Condition);
                    return;
                case Routine child:
                    if (WaitOn(routine, child))
                    {
                        return;
                    }

                    continue;
                case IEnumerator nested:
                    if (WaitOn(routine, Start(routine.Owner, nested)))
                    {
                        return;
                    }

                    continue;
                default:
                    // Anything else waits one frame, as a plain yield does.
                    Park(routine, WaitKind.NextFrame);
                    return;
            }
        }
    }

    private bool WaitOn(Routine parent, Routine child)
    {
        if (child.IsDone || child == parent)
        {
            return false;
        }

        parent._wait = WaitKind.Child;
        parent._waitObject = child;
        child._waiter = parent;
        return true;
    }

    private void Park(Routine routine, WaitKind kind)
    {
        routine._wait = kind;
        routine._yieldFrame = engine.FrameCount;
        _waiting.Add(routine);
    }

    private void End(Routine routine, Exception? error)
    {
        routine.IsDone = true;
        routine.Error = error;
        routine._body = null;
        routine._waitObject = null;
        var owner = routine.Owner;
        if (owner?._routines is { } list && routine._ownerSlot >= 0)
        {
            // Swap-remove keeps the owner's list compact without shifting.
            var last = list[^1];
            list[routine._ownerSlot] = last;
            last._ownerSlot = routine._ownerSlot;
            list.RemoveAt(list.Count - 1);
            routine._ownerSlot = -1;
        }

        var waiter = routine._waiter;
        routine._waiter = null;
        if (waiter is null || waiter.IsDone)
        {
            return;
        }

        if (routine.IsStopped)
        {
            // Resume a parent of a stopped child on the next scan rather than inside the stop call.
            waiter._wait = WaitKind.NextFrame;
            waiter._yieldFrame = -1;
            waiter._waitObject = null;
            _waiting.Add(waiter);
        }
        else
        {
            Step(waiter);
        }
    }
}
