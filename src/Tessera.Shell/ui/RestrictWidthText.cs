using Tessera.Platform.Content;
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
