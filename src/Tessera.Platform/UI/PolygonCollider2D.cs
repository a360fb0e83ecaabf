using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>
/// A flat polygon in its object's local x-y plane, for point tests. On a screen-space canvas the world plane is
/// the screen in pixels (y up), so a UI element can use one as a click area.
/// </summary>
[StoredName("Tessera.Engine.PolygonCollider2D")]
public sealed class PolygonCollider2D : Behaviour
{
    /// <summary>Corners in local space, in order around the outline.</summary>
    public Vector2[] Points = [new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)];

    /// <summary>Added to every corner.</summary>
    public Vector2 Offset;

    /// <summary>True when the world point lies inside the polygon (even-odd rule).</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled || Points.Length < 3)
        {
            return false;
        }

        var local3 = Transform.InverseTransformPoint(new Vector3(worldPoint, 0));
        var p = new Vector2(local3.X, local3.Y) - Offset;
        var inside = false;
        for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
        {
            var a = Points[i];
            var b = Points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
