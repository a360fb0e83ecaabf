using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Audio entries: a WAV or OGG file, decoded to 16-bit samples off the main thread.</summary>
public sealed class AudioAssetCodec : AssetCodec<AudioClip>
{
    internal AudioAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Audio;

    public override string Label => "sound";

    /// <summary>Checks that the sound decodes; the payload is the file itself.</summary>
    internal static byte[] Encode(byte[] file, string name)
    {
        _ = AudioDecoder.Decode(file, name);
        return file;
    }

    internal override IReadOnlyList<string> ResourceExtensions { get; } = [".wav", ".ogg"];

    internal override EngineObject ReadResource(byte[] file, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        AudioDecoder.Decode(file, name);

    // OGG is compressed already; WAV usually deflates well.
    internal override EntryCompression DefaultCompression(ReadOnlySpan<byte> raw) =>
        raw.StartsWith("OggS"u8) ? EntryCompression.None : base.DefaultCompression(raw);

    internal override object Prepare(byte[] payload, in EntryContext entry) => AudioDecoder.Decode(payload, entry.Name);
}
