using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Answers whether a screen point hits an element; asked of every such component on a hit graphic and its parents.</summary>
public interface ICanvasRaycastFilter
{
    /// <summary><paramref name="screenPoint"/> is in pixels, y up; <paramref name="eventCamera"/> is null on screen-space canvases.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera);
}
