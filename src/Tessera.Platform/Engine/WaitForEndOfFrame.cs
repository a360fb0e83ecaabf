namespace Tessera.Platform.Engine;

/// <summary>Yield from a routine to resume at the end of this frame, after the late ticks.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance: the wait carries no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
