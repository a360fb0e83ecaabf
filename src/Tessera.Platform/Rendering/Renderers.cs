/*
 * Keeps the registry of enabled renderers and turns shapes and lines into world-space triangles
 * for a scene batch. Enabling a Renderer adds it to a shared static list, and its Collect turns
 * the object's current state into coloured triangles for one eye position. ShapeRenderer takes a
 * fixed unit mesh from Meshes, transforms it, drops faces turned away and bakes the lighting into
 * each triangle's colour; LineRenderer builds bands from its stored points without lighting. The
 * back-face test in ShapeRenderer relies on the winding that Meshes settles in Facing.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Quad,
}

/// <summary>Something the scene renderer draws: it adds lit, coloured world-space triangles for a camera.</summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = [];

    internal static IReadOnlyList<Renderer> AllEnabled => s_enabled;

    /// <summary>Adds this renderer's triangles as seen from <paramref name="eye"/>.</summary>
    internal abstract void Collect(SceneBatch batch, Vector3 eye);

    protected override void OnEnable()
    {
        // Drops destroyed entries before adding; nothing here checks for duplicates, so each
        // enable needs a matching disable.
        s_enabled.RemoveAll(static r => r.IsDestroyed);
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>
    /// Removing an entry that is already gone does nothing, so this may run after OnDisable.
    /// </summary>
    protected override void OnDestroy() => s_enabled.Remove(this);
}

/// <summary>Draws a unit primitive (cube, sphere, capsule of height 2, quad) through its object's transform, lit by the scene's lights.</summary>
[StoredName("Tessera.Engine.ShapeRenderer")]
public sealed class ShapeRenderer : Renderer
{
    [field: Serialized] public PrimitiveType Shape { get; set; } = PrimitiveType.Cube;

    [field: Serialized] public Color Color { get; set; } = Color.White;

    /// <summary>Makes an object with a drawn primitive and the matching collider (none for a quad).</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<ShapeRenderer>().Shape = type;
        switch (type)
        {
            case PrimitiveType.Cube:
                obj.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                obj.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
                obj.AddComponent<CapsuleCollider>();
                break;
        }

        return obj;
    }

    internal override void Collect(SceneBatch batch, Vector3 eye)
    {
        var mesh = Meshes.Of(Shape);
        var matrix = Transform.LocalToWorld;
        for (var i = 0; i < mesh.Length; i += 3)
        {
            var a = Vector3.Transform(mesh[i], matrix);
            var b = Vector3.Transform(mesh[i + 1], matrix);
            var c = Vector3.Transform(mesh[i + 2], matrix);
            // Taken from the transformed corners, so uneven scaling still gives a true normal; its
            // direction follows the winding set in Meshes.
            var normal = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area, such as those at a sphere's poles or under a zero
            // scale, has no usable normal.
            if (normal.LengthSquared() < 1e-12f)
            {
                continue;
            }

            normal = Vector3.Normalize(normal);
            // Any corner would do here, since the sign only tells which side of the triangle's
            // plane the eye is on; zero means edge-on.
            if (Vector3.Dot(normal, eye - a) <= 0)
            {
                if (Shape != PrimitiveType.Quad)
                {
                    continue; // faces turned away from the camera
                }

                normal = -normal; // a quad shows both sides, each lit as the side seen
            }

            // One light sample at the triangle's centre colours the whole triangle, so shading is
            // flat.
            batch.Add(a, b, c, SceneBatch.Lit(Color, (a + b + c) / 3, normal));
        }
    }
}

/// <summary>
/// Draws a strip through <see cref="PositionCount"/> points, as a band of <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> that faces the camera; colours blend from start to end. Not lit.
/// </summary>
[StoredName("Tessera.Engine.LineRenderer")]
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Capacity and line length differ: entries from _count on are spare and may hold old values.
    /// </summary>
    [Serialized] private Vector3[] _positions = new Vector3[2];
    [Serialized] private int _count = 2;

    [field: Serialized] public float StartWidth { get; set; } = 0.1f;

    [field: Serialized] public float EndWidth { get; set; } = 0.1f;

    [field: Serialized] public Color StartColor { get; set; } = Color.White;

    [field: Serialized] public Color EndColor { get; set; } = Color.White;

    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    [field: Serialized] public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
            {
                // Growing from 4 to 5 reserves 8, so repeated small steps rarely reallocate.
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            }

            // Clears slots that a shorter count left behind: going from 3 to 1 and back to 3 gives
            // zeros for points 1 and 2.
            for (var i = _count; i < value; i++)
            {
                _positions[i] = Vector3.Zero;
            }

            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Replaces the points and the count.</summary>
    public void SetPositions(Vector3[] positions)
    {
        // Must come before the copy, as it grows the array to fit; a null array throws here,
        // before anything changes.
        PositionCount = positions.Length;
        positions.CopyTo(_positions, 0);
    }

    internal override void Collect(SceneBatch batch, Vector3 eye)
    {
        // One point makes no segment, and the division by _count - 1 below needs at least 2.
        if (_count < 2)
        {
            return;
        }

        var matrix = Transform.LocalToWorld;
        for (var i = 0; i + 1 < _count; i++)
        {
            var a = UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], matrix);
            var b = UseWorldSpace ? _positions[i + 1] : Vector3.Transform(_positions[i + 1], matrix);
            // Place of the segment's first point along the line, by index and not by length: 5
            // points give 0, 0.25, 0.5 and 0.75.
            var t = i / (float)(_count - 1);
            var width = StartWidth + ((EndWidth - StartWidth) * t);
            var color = RenderSettings.Lerp(StartColor, EndColor, t);
            var along = b - a;
            var side = Vector3.Cross(along, eye - ((a + b) / 2)); // one side vector for both ends keeps the band square
            // The cross product vanishes for a segment of no length or one aimed at the eye;
            // skipping it keeps NaN out of the batch.
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }

            side = Vector3.Normalize(side) * (width / 2);
            batch.Add(a - side, a + side, b + side, color);
            batch.Add(a - side, b + side, b - side, color);
        }
    }

    private void CheckIndex(int index)
    {
        // As unsigned numbers, negative indexes become larger than any count, so this also catches
        // them; spare slots are refused too.
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "The line has " + _count + " points.");
        }
    }
}

/// <summary>Unit meshes of the primitives, three corners per triangle, counter-clockwise seen from outside.</summary>
internal static class Meshes
{
    /// <summary>
    /// Built once and shared: callers of Of get this array itself, so writing to it would change
    /// every cube.
    /// </summary>
    private static readonly Vector3[] s_cube = Cube();
    private static readonly Vector3[] s_sphere = Round(0);
    private static readonly Vector3[] s_capsule = Round(0.5f);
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
        // Stack runs from pole to pole and slice around the Y axis; slice 16 lands back on slice 0
        // up to rounding, which closes the seam.
        static Vector3 Point(int stack, int slice, float offset)
        {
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
                var c = Point(bottom, j + 1, bottomOffset);
                var d = Point(top, j + 1, topOffset);
                // Direction from the centre of this part to the middle of the patch; Facing uses
                // it only to pick a side.
                var outward = ((a + b + c + d) / 4) - new Vector3(0, (topOffset + bottomOffset) / 2, 0);
                result.AddRange(Facing(outward, a, b, c));
                result.AddRange(Facing(outward, a, c, d));
            }
        }

        for (var i = 0; i < stacks; i++)
        {
            // A sphere has stretch 0, so both halves share one centre; at 0.5 the hemispheres are
            // centred at y 0.5 and -0.5.
            var offset = i < stacks / 2 ? stretch : -stretch;
            Band(i, offset, i + 1, offset);
        }

        // Joins the two copies of the equator, stack 5, which are 1 apart in height for the
        // capsule.
        if (stretch > 0)
        {
            Band(stacks / 2, stretch, stacks / 2, -stretch); // the capsule's straight middle
        }

        return [.. result];
    }

    /// <summary>
    /// Compares the triangle's own normal with outward and swaps b and c if they disagree, which
    /// reverses the winding.
    /// </summary>
    private static Vector3[] Facing(Vector3 outward, Vector3 a, Vector3 b, Vector3 c) =>
        Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0 ? [a, b, c] : [a, c, b];
}
