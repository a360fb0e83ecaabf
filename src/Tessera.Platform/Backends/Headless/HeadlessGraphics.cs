/*
 * Checks and counts drawing calls without rendering. Textures exist only as ids with their sizes,
 * which later updates are checked against. A frame runs from BeginDraw, which resets the counters,
 * through DrawTriangles to EndDraw, which publishes the total.
 */
namespace Tessera.Platform.Backends.Headless;

/// <summary>Counts what would be drawn; keeps no pixels.</summary>
public sealed class HeadlessGraphics(int width, int height) : IGraphicsDevice
{
    private int _nextTexture;
    private readonly Dictionary<int, (int Width, int Height)> _textures = [];
    private int _clipDepth;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    /// <summary>Triangles drawn in the last frame.</summary>
    public int TrianglesLastFrame { get; private set; }

    /// <summary>
    /// Running count of the frame being drawn; readers see it only after EndDraw copies it to
    /// TrianglesLastFrame.
    /// </summary>
    private int _triangles;

    public int TextureCount => _textures.Count;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Four bytes per pixel: a 2 by 2 texture needs exactly 16.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("A texture of " + width + "×" + height + " needs " + (width * height * 4) + " bytes, got " + rgba.Length + ".");
        }

        var id = ++_nextTexture;
        _textures[id] = (width, height);
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        // The size is fixed at creation, so an update must supply every pixel; the data itself is
        // dropped.
        if (!_textures.TryGetValue(texture.Id, out var size) || rgba.Length != size.Width * size.Height * 4)
        {
            throw new ArgumentException("Unknown texture or wrong pixel count.");
        }
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    public void BeginDraw(Color clear)
    {
        _triangles = 0;
        // Clips left open by the previous frame do not carry over.
        _clipDepth = 0;
    }

    /// <summary>
    /// Three vertices make a triangle; the division drops an incomplete last one, so 7 vertices
    /// count as 2.
    /// </summary>
    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices) => _triangles += vertices.Length / 3;

    public void PushClip(PixelRect rect) => _clipDepth++;

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clipDepth--;
    }

    public void EndDraw() => TrianglesLastFrame = _triangles;

    public byte[]? CaptureFrame(out int width, out int height)
    {
        width = Width;
        height = Height;
        return null;
    }
}
