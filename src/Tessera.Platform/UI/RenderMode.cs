using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>How a canvas is placed; only screen-space overlay exists here.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
}
