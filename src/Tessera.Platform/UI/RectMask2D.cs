using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Clips the graphics below to this element's rectangle, for drawing and for pointer hits.</summary>
[StoredName("Tessera.Engine.UI.RectMask2D")]
public sealed class RectMask2D : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    protected override void OnCreate()
    {
        if (Transform is RectTransform rt)
        {
            rt._mask = this;
        }
    }

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt._mask == this)
        {
            rt._mask = null;
        }
    }
}
