/*
 * Wraps bytes in a TextAsset without decoding or checking them, whether they come from a resource
 * file through ReadResource or from a bundle entry through Prepare, which already builds the
 * finished asset.
 */
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Text entries: the bytes as they are (scripts, configuration, data files).</summary>
public sealed class TextAssetCodec : AssetCodec<TextAsset>
{
    internal TextAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Text;

    public override string Label => "text";

    internal override EngineObject ReadResource(byte[] file, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        new TextAsset(name, file);

    internal override object Prepare(byte[] payload, in EntryContext entry) => new TextAsset(entry.Name, payload);
}
