using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

/// <summary>What a ray cast hit: where, the surface normal there, how far along the ray, and which collider.</summary>
public sealed record RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Transform Transform => Collider.Transform;

    public SceneObject SceneObject => Collider.SceneObject;
}
