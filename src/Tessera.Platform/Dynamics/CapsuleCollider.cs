/*
 * Keeps a capsule's radius and height and bumps the shape version on each set, so the physics
 * world rebuilds the shape at its next sync.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>A capsule along the local y axis: <see cref="Height"/> end to end, including both caps.</summary>
[StoredName("Tessera.Engine.CapsuleCollider")]
public class CapsuleCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    /// <summary>
    /// Both caps count: at scale 1, radius 0.5 and height 2 leave a straight part of 1.
    /// </summary>
    [Serialized] private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Finite.Check(value, nameof(Radius));
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = Finite.Check(value, nameof(Height));
            ShapeChanged();
        }
    }

    internal override string? UnusableMember() =>
        base.UnusableMember() ?? (!float.IsFinite(_radius) ? nameof(Radius) : !float.IsFinite(_height) ? nameof(Height) : null);
}
