namespace Tessera.Framework.Timing;

/// <summary>
/// One timer entry: how often it ticked, whether it is paused or to be removed, and what it ticks (an
/// <see cref="ITimerTarget"/>, or from scripts a Lua function or a table with a TimerUpdate function).
/// </summary>
public sealed class TimerInfo(string className, object target)
{
    public long tick;
    public bool stop;
    public bool delete;
    public object target = target;
    public string className = className;
}
