using Tessera.Platform.Content;

namespace Tessera.Platform.UI;

/// <summary>Lays out children left to right.</summary>
[StoredName("Tessera.Engine.UI.HorizontalLayoutGroup")]
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Horizontal;
}
