namespace Tessera.Framework.Timing;

/// <summary>An object that the timer component ticks.</summary>
public interface ITimerTarget
{
    void TimerUpdate();
}
