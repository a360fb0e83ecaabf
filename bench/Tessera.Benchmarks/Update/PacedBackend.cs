using System.Diagnostics;
using Tessera.Platform.Backends;

namespace Tessera.Benchmarks.Update;

/// <summary>
/// A backend seen through a clock that notes when each frame's pacing wait ends, so that a frame splits into the
/// wait and the main thread's own work, and the interval between two frames is what a player sees.
/// </summary>
internal sealed class PacedBackend(IBackend inner) : IBackend, IFrameClock
{
    /// <summary>The timestamp at which the latest frame's wait ended.</summary>
    public long WaitEnded { get; private set; }

    public string Name => inner.Name;

    public IFrameClock Clock => this;

    public IGraphicsDevice Graphics => inner.Graphics;

    public IInputDevice Input => inner.Input;

    public IAudioDevice Audio => inner.Audio;

    public IWindow Window => inner.Window;

    public bool CloseRequested => inner.CloseRequested;

    public double NextFrame(int targetFrameRate)
    {
        var delta = inner.Clock.NextFrame(targetFrameRate);
        WaitEnded = Stopwatch.GetTimestamp();
        return delta;
    }

    public void BeginFrame() => inner.BeginFrame();

    public void EndFrame() => inner.EndFrame();

    public void Dispose() => inner.Dispose();
}
