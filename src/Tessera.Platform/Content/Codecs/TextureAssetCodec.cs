namespace Tessera.Platform.Content.Codecs;

/// <summary>Texture entries: a PNG file, decoded to RGBA8 off the main thread.</summary>
public sealed class TextureAssetCodec : AssetCodec<Texture>
{
    internal TextureAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Texture;

    /// <summary>Checks that the PNG decodes; the payload is the file itself.</summary>
    internal static byte[] Encode(byte[] png, string name)
    {
        _ = ImageCodec.DecodePng(png, name);
        return png;
    }

    // PNG is compressed already.
    internal override EntryCompression DefaultCompression(ReadOnlySpan<byte> raw) => EntryCompression.None;

    internal override object Prepare(byte[] payload, in EntryContext entry) => ImageCodec.DecodePng(payload, entry.Name);
}
