using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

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
    }

    /// <summary>Marks the pixels changed so the next draw uploads them.</summary>
    public void Apply() => _dirty = true;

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
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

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

/// <summary>A decoded sound: interleaved 16-bit samples.</summary>
public sealed class AudioClip : Asset
{
    private IAudioDevice? _device;
    private SoundHandle _sound;

    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0)
        {
            throw new ArgumentException("A sound needs at least one channel and a positive sample rate.");
        }

        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        Channels = channels;
        Frequency = frequency;
    }

    public short[] Samples { get; }

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The device's copy of the sound, loading it on first use.</summary>
    public SoundHandle GetHandle(IAudioDevice device)
    {
        ThrowIfDestroyed();
        if (_device != device)
        {
            _sound = device.LoadSound(Samples, Channels, Frequency);
            _device = device;
        }

        return _sound;
    }

    protected override void OnUnload()
    {
        _device?.UnloadSound(_sound);
        _device = null;
    }
}
