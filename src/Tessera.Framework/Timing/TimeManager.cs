using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Framework.Timing;

/// <summary>
/// The timer component: every <see cref="Interval"/> seconds of scaled time it ticks each entry that is not
/// stopped, and drops entries marked for deletion.
/// </summary>
[StoredName("Tessera.Framework.TimeManager")]
public class TimeManager : Behaviour
{
    private readonly List<TimerInfo> _timers = [];
    private float _elapsed;

    /// <summary>Seconds between ticks.</summary>
    public float Interval { get; set; } = 1f;

    public IReadOnlyList<TimerInfo> Timers => _timers;

    public void AddTimerEvent(TimerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!_timers.Contains(info))
        {
            _timers.Add(info);
        }
    }

    public void RemoveTimerEvent(TimerInfo info) => info.delete = true;

    /// <summary>Removes every timer at once (the scripts that added them are gone).</summary>
    public void RemoveAllTimerEvents() => _timers.Clear();

    public void StopTimerEvent(TimerInfo info) => info.stop = true;

    public void ResumeTimerEvent(TimerInfo info) => info.stop = false;

    // A target is a native one, a Lua function (called with no arguments) or a Lua table whose TimerUpdate
    // function is called with the table as self.
    private static void Tick(object target)
    {
        switch (target)
        {
            case ITimerTarget native:
                native.TimerUpdate();
                break;
            case LuaFunction function:
                function.Call();
                break;
            case LuaTable table when table["TimerUpdate"] is LuaFunction update:
                using (update)
                {
                    update.Call(table);
                }

                break;
        }
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed < Interval)
        {
            return;
        }

        _elapsed -= Interval;
        _timers.RemoveAll(static t => t.delete || (t.target is EngineObject o && o.IsDestroyed));
        foreach (var timer in _timers.ToArray())
        {
            if (timer.stop || timer.delete)
            {
                continue;
            }

            timer.tick++;
            try
            {
                Tick(timer.target);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Timer '" + timer.className + "' failed");
            }
        }
    }
}
