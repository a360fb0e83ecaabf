namespace Tessera.Platform.UI;

/// <summary>How a canvas is placed; only screen-space overlay exists here.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
}
