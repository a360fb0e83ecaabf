using Tessera.Platform.Content;

namespace Tessera.Platform.UI;

/// <summary>Lays out children top to bottom.</summary>
[StoredName("Tessera.Engine.UI.VerticalLayoutGroup")]
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Vertical;
}
