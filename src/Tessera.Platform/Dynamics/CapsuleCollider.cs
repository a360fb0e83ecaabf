using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Dynamics;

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
