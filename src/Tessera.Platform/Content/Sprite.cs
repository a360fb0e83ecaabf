using System.Numerics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.Content;

/// <summary>A rectangle of a texture with a pivot, drawn by UI images and sprite renderers.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite rectangle " + rect + " does not lie inside the " + texture.Width + "×" + texture.Height + " texture.");
        }

        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite Whole(Texture texture) => new(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public Texture Texture { get; }

    /// <summary>The area of the texture, in pixels from its top left.</summary>
    public PixelRect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle (0,0 bottom left; 1,1 top right).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
}
