using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>
/// Screen points to UI coordinates. Screen points are pixels from the lower left (y up, as pointer events give
/// them); pointer positions from <see cref="Input"/> are pixels from the top left (y down).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (y up) in <paramref name="rect"/>'s own space, its pivot at the origin.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ScreenToLocal(screenPoint);
    }

    /// <summary>True when the screen point (y up) lies inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsScreenPoint(screenPoint);
    }

    /// <summary>A pointer or touch position (y down, <see cref="Input.PointerPosition"/>) as a screen point (y up).</summary>
    public static Vector2 PointerToScreenPoint(Vector2 pointer) => new(pointer.X, Screen.Height - pointer.Y);

    /// <summary>A pointer or touch position (y down) in <paramref name="rect"/>'s own space: where on a canvas the player points.</summary>
    public static Vector2 PointerToLocalPoint(RectTransform rect, Vector2 pointer) =>
        ScreenPointToLocalPointInRectangle(rect, PointerToScreenPoint(pointer));
}
