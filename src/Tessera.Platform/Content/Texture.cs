using Tessera.Platform.Backends;

namespace Tessera.Platform.Content;

/// <summary>
/// An image in memory: RGBA8 pixels, rows top first. It is uploaded to the graphics device the first time it
/// is drawn and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture : Asset
{
    private byte[] _pixels;
    private IGraphicsDevice? _device;
    private TextureHandle _handle;
    private bool _dirty = true;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1×1 pixels, not " + width + "×" + height + ".");
        }

        var size = checked(width * height * 4);
        if (rgba is not null && rgba.Length != size)
        {
            throw new ArgumentException("A " + width + "×" + height + " texture needs " + size + " bytes, got " + rgba.Length + ".", nameof(rgba));
        }

        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[size];
    }

    /// <summary>Counts changes of any texture's pixels, size or upload, so drawing can tell its batches still hold.</summary>
    internal static long Changes { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA8 pixels, rows top first. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = ((y * Width) + x) * 4;
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Replaces size and pixels.</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("Pixels do not match a " + width + "×" + height + " texture.");
        }

        if (_device is not null && (width != Width || height != Height))
        {
            _device.DestroyTexture(_handle);
            _device = null;
        }

        Width = width;
        Height = height;
        _pixels = rgba;
        _dirty = true;
        Changes++;
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply()
    {
        _dirty = true;
        Changes++;
    }

    /// <summary>The device texture, uploading the pixels when needed.</summary>
    public TextureHandle GetHandle(IGraphicsDevice device)
    {
        ThrowIfDestroyed();
        if (_device != device)
        {
            _handle = device.CreateTexture(Width, Height, _pixels);
            _device = device;
            _dirty = false;
        }
        else if (_dirty)
        {
            device.UpdateTexture(_handle, _pixels);
            _dirty = false;
        }

        return _handle;
    }

    protected override void OnUnload()
    {
        _device?.DestroyTexture(_handle);
        _device = null;
        Changes++;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
