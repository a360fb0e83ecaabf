namespace Tessera.Platform.UI;

/// <summary>How a canvas scaler fits the reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Follows the width, the height or a mix of both (<see cref="CanvasScaler.MatchWidthOrHeight"/>); may crop.</summary>
    MatchWidthOrHeight,

    /// <summary>Fit inside: the whole reference area stays visible, with extra canvas at two sides (letterbox or pillarbox).</summary>
    Expand,

    /// <summary>Fill: the reference area covers the screen, cropped at two sides.</summary>
    Shrink,
}
