using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Sizes its own rectangle to the preferred size of its content (a text, an image or a layout group).</summary>
[StoredName("Tessera.Engine.UI.ContentSizeFitter")]
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    [Serialized] private FitMode _horizontalFit;
    [Serialized] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public void SetLayout(RectAxis axis)
    {
        var fit = axis == RectAxis.Horizontal ? _horizontalFit : _verticalFit;
        if (fit == FitMode.Unconstrained)
        {
            return;
        }

        // Minimum sizes are not tracked separately: they equal the preferred size here.
        RectTransform.SetSizeWithCurrentAnchors(axis, LayoutRebuilder.GetPreferredSize(RectTransform, axis));
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        if (Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
