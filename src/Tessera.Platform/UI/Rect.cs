/*
 * Stores one corner and a size and derives the other points on demand; MinMax converts two corners
 * back, which Intersect relies on.
 */
using System.Numerics;

namespace Tessera.Platform.UI;

/// <summary>A rectangle in a parent's space: x, y of its lower left corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>
    /// All four edges count as inside, so rectangles that share an edge both contain a point on it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        // Clamping to min stops a negative size when the two don't overlap: x spans 0 to 2 and 5
        // to 9 give min 5, max 5, width 0.
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return MinMax(min, max);
    }
}
