namespace Tessera.Platform.Backends.Headless;

/// <summary>Every frame lasts exactly <see cref="Delta"/> seconds and nothing waits.</summary>
public sealed class FixedClock(double delta) : IFrameClock
{
    public double Delta { get; set; } = delta;

    public double NextFrame(int targetFrameRate) => Delta;
}
