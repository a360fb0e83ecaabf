namespace Tessera.Platform.Engine;

/// <summary>Resumes the routine on the first frame the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => _condition();
}
