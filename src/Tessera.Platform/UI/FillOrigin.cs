namespace Tessera.Platform.UI;

/// <summary>Where a fill starts: for horizontal fills 0 is the left and 1 the right edge; for vertical ones 0 the bottom and 1 the top.</summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,
}
