using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;

namespace Tessera.Platform.Content;

/// <summary>A rectangle of a texture with a pivot, drawn by UI images and sprite renderers.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, PixelRect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), "The sprite rectangle " + Show(rect.X, rect.Y, rect.Width, rect.Height) + " does not lie inside the " + texture.Width + "×" + texture.Height + " texture.");
        }

        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite Whole(Texture texture) => new(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// A sprite of part of <paramref name="texture"/>: <paramref name="rect"/> in whole pixels from its top left
    /// (as <see cref="Texture.GetPixel"/> counts them); the pivot defaults to the centre.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, WholePixels(rect), pivot ?? new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Cuts a sheet into cells of <paramref name="cellWidth"/> × <paramref name="cellHeight"/> pixels, row by row from
    /// the top left, with <paramref name="spacing"/> pixels between cells; cells that do not fit whole are left out.
    /// The sprites share the texture, so they draw in one batch.
    /// </summary>
    public static Sprite[] Grid(Texture texture, int cellWidth, int cellHeight, int spacing = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (cellWidth <= 0 || cellHeight <= 0 || cellWidth > texture.Width || cellHeight > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(cellWidth), "A cell of " + cellWidth + "×" + cellHeight
                + " pixels does not fit the " + texture.Width + "×" + texture.Height + " texture.");
        }

        if (spacing < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), "The spacing between cells cannot be negative: " + spacing + ".");
        }

        var columns = ((texture.Width - cellWidth) / (cellWidth + spacing)) + 1;
        var rows = ((texture.Height - cellHeight) / (cellHeight + spacing)) + 1;
        var cells = new Sprite[columns * rows];
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                var i = (row * columns) + col;
                var rect = new PixelRect(col * (cellWidth + spacing), row * (cellHeight + spacing), cellWidth, cellHeight);
                cells[i] = new Sprite(texture, rect, new Vector2(0.5f, 0.5f)) { Name = texture.Name + "_" + i };
            }
        }

        return cells;
    }

    private static string Show(float x, float y, float width, float height) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x {x}, y {y}, {width}×{height})");

    private static PixelRect WholePixels(Rect rect)
    {
        var x = (int)rect.X;
        var y = (int)rect.Y;
        var w = (int)rect.Width;
        var h = (int)rect.Height;
        if (x != rect.X || y != rect.Y || w != rect.Width || h != rect.Height)
        {
            throw new ArgumentException("The sprite rectangle " + Show(rect.X, rect.Y, rect.Width, rect.Height) + " is not in whole pixels.", nameof(rect));
        }

        return new PixelRect(x, y, w, h);
    }

    public Texture Texture { get; }

    /// <summary>The area of the texture, in pixels from its top left.</summary>
    public PixelRect Rect { get; }

    /// <summary>The area of the texture as a rectangle value, the form scripts give to Create.</summary>
    public Rect TextureRect => new(Rect.X, Rect.Y, Rect.Width, Rect.Height);

    /// <summary>Pivot as a fraction of the rectangle (0,0 bottom left; 1,1 top right).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
}
