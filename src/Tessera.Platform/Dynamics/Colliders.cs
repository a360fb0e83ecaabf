using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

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
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body that moves this collider; null for a static one.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>Bumped on every change of shape or size, so the physics world knows to rebuild it.</summary>
    internal int ShapeVersion { get; private set; }

    protected void ShapeChanged() => ShapeVersion++;

    protected override void OnEnable() => PhysicsWorld.Current.Add(this);

    protected override void OnDisable() => PhysicsWorld.CurrentOrNull?.Remove(this);

    protected override void OnDestroy() => PhysicsWorld.CurrentOrNull?.Remove(this);
}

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
            _size = value;
            ShapeChanged();
        }
    }
}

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
            _radius = value;
            ShapeChanged();
        }
    }
}

/// <summary>A capsule along the local y axis: <see cref="Height"/> end to end, including both caps.</summary>
[StoredName("Tessera.Engine.CapsuleCollider")]
public class CapsuleCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }
}

/// <summary>
/// A body that the physics world moves: gravity, velocity and contacts push it, and it writes its pose to its
/// transform after every step. A kinematic body follows its transform and pushes others.
/// </summary>
[StoredName("Tessera.Engine.Rigidbody")]
public sealed class Rigidbody : Behaviour
{
    [Serialized] private float _mass = 1f;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be above 0.");
    }

    [field: Serialized] public bool UseGravity { get; set; } = true;

    /// <summary>Follows its transform instead of being pushed.</summary>
    [field: Serialized] public bool IsKinematic { get; set; }

    /// <summary>Velocity in units per second; written back from the world after each step.</summary>
    public Vector3 Velocity { get; set; }

    internal Vector3 PendingImpulse { get; set; }

    /// <summary>Adds a velocity change divided by the mass, applied at the next step.</summary>
    public void AddForce(Vector3 impulse) => PendingImpulse += impulse;

    protected override void OnEnable() => PhysicsWorld.Current.BodiesChanged();

    protected override void OnDisable() => PhysicsWorld.CurrentOrNull?.BodiesChanged();

    protected override void OnDestroy() => PhysicsWorld.CurrentOrNull?.BodiesChanged();
}
