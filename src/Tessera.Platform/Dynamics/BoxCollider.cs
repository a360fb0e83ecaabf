/*
 * Keeps a box's edge lengths and bumps the shape version on each set, so the physics world
 * rebuilds the shape at its next sync.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>A box of <see cref="Size"/> (local units) around the centre.</summary>
[StoredName("Tessera.Engine.BoxCollider")]
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Finite.Check(value, nameof(Size));
            ShapeChanged();
        }
    }

    /// <summary>
    /// A bad centre is named before a bad size.
    /// </summary>
    internal override string? UnusableMember() => base.UnusableMember() ?? (Finite.Is(_size) ? null : nameof(Size));
}
