namespace Tessera.Platform.Content.Codecs;

/// <summary>The manifest entry: every bundle with its hash and direct dependencies.</summary>
public sealed class ManifestAssetCodec : AssetCodec<AssetBundleManifest>
{
    internal ManifestAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Manifest;

    public override string Label => "manifest";

    internal static byte[] Encode(AssetBundleManifest manifest) => manifest.Encode();

    internal override object Prepare(byte[] payload, in EntryContext entry) => AssetBundleManifest.Decode(payload, entry.What);
}
