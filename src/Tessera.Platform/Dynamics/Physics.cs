using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Dynamics;

/// <summary>Queries and settings of the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>Layer 2 ignores ray casts.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but the one that ignores ray casts.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>Casts <paramref name="ray"/>; a collider the ray starts inside or on is not hit.</summary>
    public static bool Raycast(Ray ray, [NotNullWhen(true)] out RaycastHit? hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        PhysicsWorld.Current.Raycast(ray, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, [NotNullWhen(true)] out RaycastHit? hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The nearest hit, or null on a miss: the ray cast for callers without out parameters (scripts).</summary>
    public static RaycastHit? RaycastFirst(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out var hit, maxDistance, layerMask) ? hit : null;
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule moved by calls, not by forces: <see cref="Move"/> slides it out of the solid colliders it runs into
/// and tells the handlers on its object about each one it hit.
/// </summary>
[StoredName("Tessera.Engine.CharacterController")]
public sealed class CharacterController : CapsuleCollider
{
    public CharacterController() => Center = new Vector3(0, 1, 0);

    /// <summary>Extra distance at which colliders are looked for around the capsule.</summary>
    [field: Serialized] public float SkinWidth { get; set; } = 0.08f;

    public bool IsGrounded { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at solid colliders.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        ThrowIfDestroyed();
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
