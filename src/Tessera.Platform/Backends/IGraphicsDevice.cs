namespace Tessera.Platform.Backends;

/// <summary>Drawing: textures and 2D triangle lists with clipping, and reading back the frame.</summary>
public interface IGraphicsDevice
{
    int Width { get; }

    int Height { get; }

    /// <summary>Uploads a texture of <paramref name="width"/> × <paramref name="height"/> RGBA8 pixels, rows top first.</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    void BeginDraw(Color clear);

    /// <summary>Draws triangles (three vertices each) with the texture, or untextured with <see cref="TextureHandle.None"/>.</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex2D> vertices);

    /// <summary>Clips further drawing to <paramref name="rect"/> intersected with the current clip.</summary>
    void PushClip(PixelRect rect);

    void PopClip();

    void EndDraw();

    /// <summary>The last drawn frame as RGBA8 rows, top first; null when the device keeps no pixels.</summary>
    byte[]? CaptureFrame(out int width, out int height);
}
