using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Scales a root canvas so its layout, made for a reference resolution, fits the screen.</summary>
[StoredName("Tessera.Engine.UI.CanvasScaler")]
public sealed class CanvasScaler : Behaviour
{
    /// <summary>Scale with the screen's size (from the reference resolution), or a constant number of pixels per unit.</summary>
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;

    /// <summary>Scale factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>The size the layout was made for, in canvas units.</summary>
    public Vector2 ReferenceResolution = new(800, 600);

    /// <summary>How the reference area meets a screen of another shape: fit inside, fill, or follow the width or height.</summary>
    public ScreenMatchMode ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height, values between mix them on a logarithmic scale.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit on a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public float ComputeScale(int width, int height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return ScaleFactor;
        }

        var logWidth = MathF.Log2(width / ReferenceResolution.X);
        var logHeight = MathF.Log2(height / ReferenceResolution.Y);
        switch (ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                return MathF.Pow(2, MathF.Min(logWidth, logHeight));
            case ScreenMatchMode.Shrink:
                return MathF.Pow(2, MathF.Max(logWidth, logHeight));
        }

        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, logWidth + ((logHeight - logWidth) * match));
    }
}
