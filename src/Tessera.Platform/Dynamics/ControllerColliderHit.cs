/*
 * Carries one hit of a controller's move; CharacterController.Move builds one per collider hit and
 * hands the same instance to each active handler.
 */
using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>A character controller's move ran into a collider.</summary>
public sealed class ControllerColliderHit
{
    /// <summary>
    /// Direction and length describe the motion asked for, not the distance covered after push-out;
    /// a zero motion gives a zero direction.
    /// </summary>
    internal ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }

    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public Vector3 MoveDirection { get; }

    public float MoveLength { get; }
}
