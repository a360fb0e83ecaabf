using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Lumo;

/// <summary>Keeps a text at most <see cref="MaxWidth"/> wide: once wider, it is cut to that width and wraps, growing in height.</summary>
[StoredName("Lumo.RestrictWidthText")]
public class RestrictWidthText : Behaviour
{
    public int MaxWidth;

    /// <summary>True once the width was limited and a content size fitter took over the height.</summary>
    protected bool resize;

    protected override void Update()
    {
        if (Transform is not RectTransform rt || resize || !(rt.Rect.Width > MaxWidth))
        {
            return;
        }

        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MaxWidth);
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter is not null)
        {
            fitter.HorizontalFit = FitMode.Unconstrained;
            fitter.VerticalFit = FitMode.PreferredSize;
            resize = true;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}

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

/// <summary>Sets the alpha hit-test threshold of the image on its object when it starts.</summary>
[StoredName("Lumo.ImageAlpha")]
public sealed class ImageAlpha : Behaviour
{
    public float alphaHitTest = 0.1f;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null)
        {
            image.AlphaHitTestMinimumThreshold = alphaHitTest;
        }
    }
}

/// <summary>Makes its object (and what lies below it) invisible to pointer raycasts.</summary>
[StoredName("Lumo.DUIRayIgnore")]
public sealed class DUIRayIgnore : Behaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera) => false;
}

/// <summary>Deactivates its object when it starts.</summary>
[StoredName("Lumo.AutoHide")]
public sealed class AutoHide : Behaviour
{
    protected override void Start() => SceneObject.SetActive(false);
}
