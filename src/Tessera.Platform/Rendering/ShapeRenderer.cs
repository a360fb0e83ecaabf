using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Dynamics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Rendering;

/// <summary>Draws a unit primitive (cube, sphere, capsule of height 2, quad) through its object's transform, lit by the scene's lights.</summary>
[StoredName("Tessera.Engine.ShapeRenderer")]
public sealed class ShapeRenderer : Renderer
{
    [field: Serialized] public PrimitiveType Shape { get; set; } = PrimitiveType.Cube;

    [field: Serialized] public Color Color { get; set; } = Color.White;

    /// <summary>Makes an object with a drawn primitive and the matching collider (none for a quad).</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<ShapeRenderer>().Shape = type;
        switch (type)
        {
            case PrimitiveType.Cube:
                obj.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                obj.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
                obj.AddComponent<CapsuleCollider>();
                break;
        }

        return obj;
    }

    internal override void Collect(SceneBatch batch, Vector3 eye)
    {
        var mesh = Meshes.Of(Shape);
        var matrix = Transform.LocalToWorld;
        for (var i = 0; i < mesh.Length; i += 3)
        {
            var a = Vector3.Transform(mesh[i], matrix);
            var b = Vector3.Transform(mesh[i + 1], matrix);
            var c = Vector3.Transform(mesh[i + 2], matrix);
            var normal = Vector3.Cross(b - a, c - a);
            if (normal.LengthSquared() < 1e-12f)
            {
                continue;
            }

            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(normal, eye - a) <= 0)
            {
                if (Shape != PrimitiveType.Quad)
                {
                    continue; // faces turned away from the camera
                }

                normal = -normal; // a quad shows both sides, each lit as the side seen
            }

            batch.Add(a, b, c, SceneBatch.Lit(Color, (a + b + c) / 3, normal));
        }
    }
}
