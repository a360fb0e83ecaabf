/*
 * Names the primitive shapes and builds their triangle lists once, when Meshes is first
 * initialized. Of hands out the shared arrays themselves, so a caller that wrote to one would
 * change the shape for all users. Cube and Round produce corners without minding their order, and
 * Facing then winds each triangle outwards.
 */
using System.Numerics;

namespace Tessera.Platform.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Quad,
}

/// <summary>Unit meshes of the primitives, three corners per triangle, counter-clockwise seen from outside.</summary>
internal static class Meshes
{
    private static readonly Vector3[] s_cube = Cube();
    private static readonly Vector3[] s_sphere = Round(0);
    private static readonly Vector3[] s_capsule = Round(0.5f);
    /// <summary>
    /// Lies in the plane z = 0, wound so that the cross product of its edges points to -Z.
    /// </summary>
    private static readonly Vector3[] s_quad =
    [
        new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0),
        new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0),
    ];

    public static Vector3[] Of(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => s_cube,
        PrimitiveType.Sphere => s_sphere,
        PrimitiveType.Capsule => s_capsule,
        _ => s_quad,
    };

    private static Vector3[] Cube()
    {
        var result = new List<Vector3>();
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var n in axes)
        {
            foreach (var sign in (float[])[1, -1])
            {
                var normal = n * sign;
                // Shifting the components round works because the normal lies on an axis: (1, 0,
                // 0) gives (0, 0, 1).
                var u = new Vector3(normal.Y, normal.Z, normal.X); // perpendicular to the normal
                var v = Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                var p0 = c - (u * 0.5f) - (v * 0.5f);
                var p1 = c + (u * 0.5f) - (v * 0.5f);
                var p2 = c + (u * 0.5f) + (v * 0.5f);
                var p3 = c - (u * 0.5f) + (v * 0.5f);
                result.AddRange(Facing(normal, p0, p1, p2));
                result.AddRange(Facing(normal, p0, p2, p3));
            }
        }

        return [.. result];
    }

    /// <summary>A sphere of radius 0.5; with <paramref name="stretch"/> its halves move apart into a capsule.</summary>
    private static Vector3[] Round(float stretch)
    {
        const int slices = 16;
        const int stacks = 10;
        var result = new List<Vector3>();
        static Vector3 Point(int stack, int slice, float offset)
        {
            // Stack 0 is the top pole, 5 the equator and 10 the bottom pole.
            var phi = MathF.PI * stack / stacks;
            var theta = 2 * MathF.PI * slice / slices;
            return (new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f) + new Vector3(0, offset, 0);
        }

        void Band(int top, float topOffset, int bottom, float bottomOffset)
        {
            for (var j = 0; j < slices; j++)
            {
                var a = Point(top, j, topOffset);
                var b = Point(bottom, j, bottomOffset);
                // Slice 16 is a full turn and meets slice 0 again, which closes the seam.
                var c = Point(bottom, j + 1, bottomOffset);
                var d = Point(top, j + 1, topOffset);
                // The quad's centre with the vertical shift taken out, so it points away from the
                // middle of the unstretched sphere.
                var outward = ((a + b + c + d) / 4) - new Vector3(0, (topOffset + bottomOffset) / 2, 0);
                result.AddRange(Facing(outward, a, b, c));
                result.AddRange(Facing(outward, a, c, d));
            }
        }

        for (var i = 0; i < stacks; i++)
        {
            // Stacks 0 to 4 move up and 5 to 9 down. A stretch of 0.5 thus gives a capsule from y
            // = -1 to 1 with radius 0.5.
            var offset = i < stacks / 2 ? stretch : -stretch;
            Band(i, offset, i + 1, offset);
        }

        if (stretch > 0)
        {
            Band(stacks / 2, stretch, stacks / 2, -stretch); // the capsule's straight middle
        }

        return [.. result];
    }

    /// <summary>
    /// Swaps the last two corners when the winding's normal opposes outward. Triangles without
    /// area, as at the poles, give zero and stay as they are.
    /// </summary>
    private static Vector3[] Facing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0 ? [a, b, c] : [a, c, b];
}
