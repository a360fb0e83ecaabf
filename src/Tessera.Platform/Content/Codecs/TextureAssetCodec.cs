using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Texture entries: a PNG file, decoded to RGBA8 off the main thread.</summary>
public sealed class TextureAssetCodec : AssetCodec<Texture>
{
    internal TextureAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Texture;

    public override string Label => "texture";

    /// <summary>Checks that the PNG decodes; the payload is the file itself.</summary>
    internal static byte[] Encode(byte[] png, string name)
    {
        _ = ImageDecoder.DecodePng(png, name);
        return png;
    }

    internal override IReadOnlyList<string> ResourceExtensions { get; } = [".png"];

    internal override EngineObject ReadResource(byte[] file, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        ImageDecoder.DecodePng(file, name);

    // PNG is compressed already.
    internal override EntryCompression DefaultCompression(ReadOnlySpan<byte> raw) => EntryCompression.None;

    internal override object Prepare(byte[] payload, in EntryContext entry) => ImageDecoder.DecodePng(payload, entry.Name);

    // Asked for as a sprite, a texture gives one sprite over all of it, kept with the texture.
    internal override EngineObject? AnswerAs(EngineObject loaded, Type requested, in EntryContext entry)
    {
        if (requested != typeof(Sprite))
        {
            return base.AnswerAs(loaded, requested, entry);
        }

        var texture = (Texture)loaded;
        var reference = new AssetReference(entry.BundleName, entry.Name, AssetKind.Texture);
        return entry.Derived(() =>
        {
            var sprite = Sprite.Whole(texture);
            AssetReference.Assign(sprite, reference);
            return sprite;
        });
    }
}
