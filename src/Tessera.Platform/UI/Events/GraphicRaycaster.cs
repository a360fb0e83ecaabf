using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Events;

/// <summary>Lets pointer raycasts hit the graphics of the canvas on the same object.</summary>
[StoredName("Tessera.Engine.UI.GraphicRaycaster")]
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>When true, graphics seen from behind (mirrored by a negative scale) are not hit.</summary>
    public bool IgnoreReversedGraphics = true;
}
