/*
 * Holds a growable array of points and turns each neighbouring pair into two triangles when the
 * scene renderer calls Collect. The array may be longer than the count, so code here goes by
 * _count and not by the array's length. Points are stored as given and, in local space, are
 * transformed anew at each Collect.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>
/// Draws a strip through <see cref="PositionCount"/> points, as a band of <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> that faces the camera; colours blend from start to end. Not lit.
/// </summary>
[StoredName("Tessera.Engine.LineRenderer")]
public sealed class LineRenderer : Renderer
{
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
                // Grows to at least double, so adding points one by one seldom reallocates: asking
                // for 3 with room for 2 makes room for 4.
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            }

            // Shrinking leaves old points in the array, so slots that come back into use are
            // zeroed here.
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
        // The count goes first because its setter makes the room that CopyTo needs.
        PositionCount = positions.Length;
        positions.CopyTo(_positions, 0);
    }

    internal override void Collect(SceneBatch batch, Vector3 eye)
    {
        if (_count < 2)
        {
            return;
        }

        var matrix = Transform.LocalToWorld;
        for (var i = 0; i + 1 < _count; i++)
        {
            var a = UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], matrix);
            var b = UseWorldSpace ? _positions[i + 1] : Vector3.Transform(_positions[i + 1], matrix);
            // Width and colour are fixed per segment, taken at its first point: 3 points give t =
            // 0, then 0.5. The early return above keeps the divisor at 1 or more.
            var t = i / (float)(_count - 1);
            var width = StartWidth + ((EndWidth - StartWidth) * t);
            var color = RenderSettings.Lerp(StartColor, EndColor, t);
            var along = b - a;
            var side = Vector3.Cross(along, eye - ((a + b) / 2)); // one side vector for both ends keeps the band square
            // Coinciding points, or an eye in line with the segment, give no sideways direction,
            // and normalizing a zero vector would yield NaN corners.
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
        // As unsigned, a negative index becomes huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "The line has " + _count + " points.");
        }
    }
}
