/*
 * Groups a control's state tints and a multiplier into one value that compares by content.
 */
using Tessera.Platform.Backends;

namespace Tessera.Platform.UI.Controls;

/// <summary>Tints of a control's target graphic in each state.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    /// <summary>
    /// Leaves the multiplier at its parameter default of 1, whereas default(ColorBlock) would hold
    /// 0.
    /// </summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
