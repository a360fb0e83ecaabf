namespace Tessera.Platform.Backends;

/// <summary>A texture owned by a graphics device.</summary>
public readonly record struct TextureHandle(int Id)
{
    /// <summary>Drawing with no texture: a plain white texel.</summary>
    public static readonly TextureHandle None = new(0);

    public bool IsNone => Id == 0;
}
