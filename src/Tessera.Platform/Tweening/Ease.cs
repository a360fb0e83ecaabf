namespace Tessera.Platform.Tweening;

/// <summary>Easing curves: map elapsed fraction t (0 to 1) to progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
}
