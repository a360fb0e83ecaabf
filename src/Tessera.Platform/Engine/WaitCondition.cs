namespace Tessera.Platform.Engine;

/// <summary>Base of waits that are asked each frame whether they still hold the routine.</summary>
public abstract class WaitCondition
{
    public abstract bool KeepWaiting { get; }
}
