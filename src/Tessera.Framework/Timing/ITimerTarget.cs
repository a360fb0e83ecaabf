using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;


namespace Tessera.Framework.Timing;

/// <summary>An object that the timer component ticks.</summary>
public interface ITimerTarget
{
    void TimerUpdate();
}
