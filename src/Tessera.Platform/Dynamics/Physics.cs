using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>Queries and settings of the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>Layer 2 ignores ray casts.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but the one that ignores ray casts.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>A layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The acceleration every rigidbody falls with, in units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = Finite.Check(value, nameof(Gravity));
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
