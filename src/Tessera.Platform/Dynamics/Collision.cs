using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>A collision contact as one side sees it: the other collider, its object and body, and where they touch.</summary>
public sealed class Collision
{
    internal Collision(Collider self, Collider other, ContactPoint contact, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Collider = other;
        Contact = contact;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public ContactPoint Contact { get; }

    public ContactPoint[] Contacts => [Contact];

    public Vector3 RelativeVelocity { get; }
}
