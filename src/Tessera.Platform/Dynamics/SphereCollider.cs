/*
 * Adds a radius to Collider: the setter checks a value before storing it, then calls ShapeChanged.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>A sphere of <see cref="Radius"/> around the centre.</summary>
[StoredName("Tessera.Engine.SphereCollider")]
public sealed class SphereCollider : Collider
{
    [Serialized] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Finite.Check(value, nameof(Radius));
            ShapeChanged();
        }
    }

    /// <summary>
    /// Copying writes _radius by reflection, past the setter, so its finiteness is tested again
    /// here.
    /// </summary>
    internal override string? UnusableMember() => base.UnusableMember() ?? (float.IsFinite(_radius) ? null : nameof(Radius));
}
