using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Lumo;

/// <summary>An image that takes clicks only inside the 2D polygon collider on its object.</summary>
[StoredName("Lumo.ImagePolygon")]
public sealed class ImagePolygon : Image
{
    private PolygonCollider2D? collider;

    public override bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera) =>
        collider is { IsDestroyed: false } c ? c.OverlapPoint(screenPoint) : base.IsRaycastLocationValid(screenPoint, eventCamera);

    protected override void OnCreate()
    {
        base.OnCreate();
        collider = GetComponent<PolygonCollider2D>();
    }
}
