namespace Tessera.Platform.Tweening;

/// <summary>Which local axis a move tween drives.</summary>
public enum TweenAxis
{
    X,
    Y,
    Z,
}
