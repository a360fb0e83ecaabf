using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest rigid body on its object or above it, else it
/// is static. A trigger reports overlaps and never pushes anything.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized] private bool _isTrigger;
    [Serialized] private Vector3 _center;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = Finite.Check(value, nameof(Center));
            ShapeChanged();
        }
    }

    /// <summary>The rigid body that moves this collider; null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>Bumped on every change of shape or size, so the physics world knows to rebuild it.</summary>
    internal int ShapeVersion { get; private set; }

    protected void ShapeChanged() => ShapeVersion++;

    internal override string? UnusableMember() => Finite.Is(_center) ? null : nameof(Center);

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected override void OnDisable() => PhysicsWorld.CurrentOrNull?.Remove(this);

    protected override void OnDestroy() => PhysicsWorld.CurrentOrNull?.Remove(this);
}
