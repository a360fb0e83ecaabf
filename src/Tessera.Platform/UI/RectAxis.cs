namespace Tessera.Platform.UI;

/// <summary>The two axes of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}
