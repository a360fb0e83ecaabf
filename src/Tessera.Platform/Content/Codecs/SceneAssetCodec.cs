using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Scene entries: a hierarchy with any number of roots, opened by <see cref="SceneManager"/> and never loaded as an asset.</summary>
public sealed class SceneAssetCodec : AssetCodec
{
    internal SceneAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Scene;

    public override string Label => "scene";

    public override Type AssetType => typeof(Scene);

    public override bool IsLoadable => false;

    public override IReadOnlyList<string> SourceExtensions { get; } = [".scene"];

    public override bool Accept(IAssetTypeVisitor visitor) => false;

    internal static byte[] Encode(IReadOnlyList<SceneObject> roots, string bundleName, Func<EngineObject, AssetReference?>? resolveAsset) =>
        HierarchyCodec.Encode(roots, bundleName, resolveAsset);

    /// <summary>The roots of a scene payload, created on the main thread.</summary>
    internal static List<SceneObject> DecodeRoots(byte[] payload, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        HierarchyCodec.Decode(payload, what, resolve);

    internal override object Prepare(byte[] payload, in EntryContext entry) => payload;
}
