namespace Tessera.Platform.Backends;

/// <summary>Decides how long each frame lasts.</summary>
public interface IFrameClock
{
    /// <summary>Waits as the clock requires and returns the seconds since the previous frame.</summary>
    double NextFrame(int targetFrameRate);
}
