using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Overrides the preferred size the layout system sees for its object; negative values leave it alone.</summary>
[StoredName("Tessera.Engine.UI.LayoutElement")]
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth = -1;

    public float PreferredHeight = -1;

    public bool IgnoreLayout;

    protected override void OnEnable() => MarkParent();

    protected override void OnDisable() => MarkParent();

    private void MarkParent()
    {
        if (Transform is RectTransform rt)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
