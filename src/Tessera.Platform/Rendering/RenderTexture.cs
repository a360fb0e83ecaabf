using Tessera.Platform.Content;

namespace Tessera.Platform.Rendering;

/// <summary>
/// An image that cameras draw into: a colour texture with a depth buffer. Temporary ones come from a pool
/// and go back with <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Asset
{
    private static readonly List<RenderTexture> s_pool = [];
    private static readonly HashSet<RenderTexture> s_lent = [];
    private float[]? _depthBuffer;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1×1 pixels, not " + width + "×" + height + ".");
        }

        if (depth is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "A depth buffer has 0, 16, 24 or 32 bits.");
        }

        Width = width;
        Height = height;
        DepthBits = depth;
        Format = format;
        ColorBuffer = new Texture(width, height) { Name = "RenderTexture" };
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>The drawn colours, shown by UI images like any texture.</summary>
    public Texture ColorBuffer { get; }

    /// <summary>Temporary textures lent out and not yet given back.</summary>
    public static int TemporaryInUse => s_lent.Count;

    /// <summary>A texture of this size and kind from the pool, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var index = s_pool.FindIndex(t => !t.IsDestroyed && t.Width == width && t.Height == height && t.DepthBits == depth && t.Format == format);
        RenderTexture texture;
        if (index >= 0)
        {
            texture = s_pool[index];
            s_pool.RemoveAt(index);
        }
        else
        {
            texture = new RenderTexture(width, height, depth, format) { Name = "TempBuffer " + width + "x" + height };
        }

        s_lent.Add(texture);
        return texture;
    }

    /// <summary>Gives a temporary texture back; one not lent out is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null && s_lent.Remove(texture))
        {
            s_pool.Add(texture);
        }
    }

    /// <summary>
    /// Destroys every temporary texture, lent out or in the pool: what a restart of the scripts does, as nothing
    /// of the old run will give back what it borrowed.
    /// </summary>
    public static void DestroyAllTemporary()
    {
        foreach (var texture in s_lent.Concat(s_pool).ToList())
        {
            Destroy(texture);
        }

        s_lent.Clear();
        s_pool.Clear();
    }

    internal float[] DepthBuffer => _depthBuffer ??= new float[Width * Height];

    protected override void OnUnload()
    {
        s_lent.Remove(this);
        s_pool.Remove(this);
        Destroy(ColorBuffer);
    }
}
