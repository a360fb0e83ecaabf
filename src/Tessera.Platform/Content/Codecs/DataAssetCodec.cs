using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Data entries: a registered <see cref="DataAsset"/> type and its fields, put together on the main thread.</summary>
public sealed class DataAssetCodec : AssetCodec<DataAsset>
{
    internal DataAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Data;

    public override string Label => "data asset";

    internal static byte[] Encode(DataAsset data, string bundleName, Func<EngineObject, AssetReference?>? resolveAsset) =>
        DataCodec.Encode(data, bundleName, resolveAsset);

    internal override IReadOnlyList<string> ResourceExtensions { get; } = [".asset"];

    internal override bool ReadsResourceOnMainThread => true;

    internal override EngineObject ReadResource(byte[] file, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        ContentFiles.ReadData(file, name, what, resolve);

    internal override bool Answers(Type requested) => typeof(DataAsset).IsAssignableFrom(requested);

    // Its fields may hold references that resolve to scene objects, which belong to the main thread.
    internal override object Prepare(byte[] payload, in EntryContext entry) => payload;

    internal override EngineObject Realize(object prepared, in EntryContext entry) =>
        DataCodec.Decode((byte[])prepared, entry.Name, entry.What, entry.Resolve);
}
