namespace Tessera.Platform.Engine;

/// <summary>Yield from a routine to resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
