using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>
/// A capsule moved by calls, not by forces: <see cref="Move"/> slides it out of the solid colliders it runs into
/// and tells the handlers on its object about each one it hit.
/// </summary>
[StoredName("Tessera.Engine.CharacterController")]
public sealed class CharacterController : CapsuleCollider
{
    public CharacterController() => Center = new Vector3(0, 1, 0);

    /// <summary>Extra distance at which colliders are looked for around the capsule.</summary>
    [field: Serialized] public float SkinWidth { get; set => field = Finite.CheckNotNegative(value, nameof(SkinWidth)); } = 0.08f;

    internal override string? UnusableMember() =>
        base.UnusableMember() ?? (float.IsFinite(SkinWidth) && SkinWidth >= 0 ? null : nameof(SkinWidth));

    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        ThrowIfDestroyed();
        Finite.Check(motion, nameof(motion));
        var hits = PhysicsWorld.Current.MoveCapsule(this, motion);
        var flags = CollisionFlags.None;
        foreach (var (_, _, normal) in hits)
        {
            flags |= normal.Y > 0.7f ? CollisionFlags.Below : normal.Y < -0.7f ? CollisionFlags.Above : CollisionFlags.Sides;
        }

        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var length = motion.Length();
        var direction = length > 0 ? motion / length : Vector3.Zero;
        var engine = EngineLoop.Current;
        foreach (var (collider, point, normal) in hits)
        {
            var hit = new ControllerColliderHit(this, collider, point, normal, direction, length);
            foreach (var handler in SceneObject.GetComponents<IControllerHitHandler>())
            {
                if (handler is Behaviour { IsActiveAndEnabled: true } b)
                {
                    engine.Invoke(b, _ => handler.OnControllerColliderHit(hit), "OnControllerColliderHit");
                }
            }
        }

        return flags;
    }
}
