using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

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
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be a finite number above 0.");
    }

    [field: Serialized] public bool UseGravity { get; set; } = true;

    /// <summary>Follows its transform instead of being pushed.</summary>
    [field: Serialized] public bool IsKinematic { get; set; }

    /// <summary>Velocity in units per second; written back from the world after each step.</summary>
    public Vector3 Velocity { get; set => field = Finite.Check(value, nameof(Velocity)); }

    internal Vector3 PendingImpulse { get; set; }

    /// <summary>Adds a velocity change divided by the mass, applied at the next step.</summary>
    public void AddForce(Vector3 impulse) => PendingImpulse += Finite.Check(impulse, nameof(impulse));

    internal override string? UnusableMember() => _mass > 0 && float.IsFinite(_mass) ? null : nameof(Mass);

    protected override void OnEnable() => PhysicsWorld.Current.BodiesChanged();

    protected override void OnDisable() => PhysicsWorld.CurrentOrNull?.BodiesChanged();

    protected override void OnDestroy() => PhysicsWorld.CurrentOrNull?.BodiesChanged();
}
