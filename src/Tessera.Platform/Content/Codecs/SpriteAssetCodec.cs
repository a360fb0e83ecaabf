/*
 * Stores a sprite as a versioned payload that refers to its texture by name, and rebuilds it from
 * that. Prepare decodes the payload, loads the named texture from the same bundle and returns a
 * finished Sprite, so this codec has no main-thread step of its own. The pixels stay in the
 * texture entry, which must therefore be in the bundle beside the sprite.
 */
using System.Numerics;
using Tessera.Platform.Backends;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Sprite entries: a rectangle, pivot, borders and scale over a texture entry of the same bundle.</summary>
public sealed class SpriteAssetCodec : AssetCodec<Sprite>
{
    /// <summary>
    /// Checked before any other field is read; a payload with another number is refused.
    /// </summary>
    public const ushort Version = 1;

    internal SpriteAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Sprite;

    public override string Label => "sprite";

    // A texture without a sprite entry of its name still answers as a sprite over the whole texture.
    internal override AssetKind? FallBack => AssetKind.Texture;

    /// <summary>
    /// Fields are written without tags, so their order here is the format, and Decode has to mirror
    /// it.
    /// </summary>
    internal static byte[] Encode(string textureName, PixelRect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        var b = new ContentBuffer(64);
        b.U16(Version);
        b.Str(textureName);
        b.VarS(rect.X);
        b.VarS(rect.Y);
        b.VarS(rect.Width);
        b.VarS(rect.Height);
        b.F32(pivot.X);
        b.F32(pivot.Y);
        b.F32(border.X);
        b.F32(border.Y);
        b.F32(border.Z);
        b.F32(border.W);
        b.F32(pixelsPerUnit);
        return b.ToArray();
    }

    internal static (string Texture, PixelRect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit) Decode(ReadOnlySpan<byte> payload, string what)
    {
        var r = new ContentReader(payload, what);
        var version = r.U16();
        if (version != Version)
        {
            throw r.Fail("sprite format version " + version + " is not supported (this build reads " + Version + ")");
        }

        var texture = r.Str();
        long x = r.VarS(), y = r.VarS(), w = r.VarS(), h = r.VarS();
        // Catches values beyond int: 2147483648 would wrap to -2147483648 in the cast, so the
        // comparison fails.
        if (x != (int)x || y != (int)y || w != (int)w || h != (int)h)
        {
            throw r.Fail("a rectangle value is out of range");
        }

        var rect = new PixelRect((int)x, (int)y, (int)w, (int)h);
        var pivot = new Vector2(r.F32(), r.F32());
        var border = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
        var ppu = r.F32();
        return (texture, rect, pivot, border, ppu);
    }

    internal override object Prepare(byte[] payload, in EntryContext entry)
    {
        var (textureName, rect, pivot, border, ppu) = Decode(payload, entry.What);
        // The pattern fails for null as well as for an object of another type, so a missing
        // texture is reported here with its name.
        if (entry.LoadSibling(textureName, AssetKind.Texture) is not Texture texture)
        {
            throw new ContentFormatException(entry.What + ": its texture '" + textureName + "' is not in the bundle");
        }

        try
        {
            return new Sprite(texture, rect, pivot, border, ppu) { Name = entry.Name };
        }
        catch (ArgumentException e)
        {
            // Arguments the Sprite constructor rejects came from the payload, so they are reported
            // as a content error naming the entry.
            throw new ContentFormatException(entry.What + ": " + e.Message);
        }
    }
}
