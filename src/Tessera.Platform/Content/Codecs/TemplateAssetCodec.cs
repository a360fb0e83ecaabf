using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Template entries: a scene-object hierarchy with one root, put together on the main thread.</summary>
public sealed class TemplateAssetCodec : AssetCodec<SceneObject>
{
    internal TemplateAssetCodec()
    {
    }

    public override AssetKind Kind => AssetKind.Template;

    public override string Label => "template";

    internal static byte[] Encode(SceneObject root, string bundleName, Func<EngineObject, AssetReference?>? resolveAsset) =>
        HierarchyCodec.Encode([root], bundleName, resolveAsset);

    internal override IReadOnlyList<string> ResourceExtensions { get; } = [".prefab"];

    internal override bool ReadsResourceOnMainThread => true;

    internal override EngineObject ReadResource(byte[] file, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        ContentFiles.ReadTemplate(file, what, resolve);

    // A component is asked for through the template's root object.
    internal override bool Answers(Type requested) => requested == typeof(SceneObject) || typeof(Component).IsAssignableFrom(requested);

    internal override EngineObject? AnswerAs(EngineObject loaded, Type requested, in EntryContext entry) =>
        typeof(Component).IsAssignableFrom(requested) ? ((SceneObject)loaded).GetComponent(requested) : base.AnswerAs(loaded, requested, entry);

    // Scene objects may only be created on the main thread.
    internal override object Prepare(byte[] payload, in EntryContext entry) => payload;

    internal override EngineObject Realize(object prepared, in EntryContext entry) =>
        HierarchyCodec.Decode((byte[])prepared, entry.What, entry.Resolve) is [var root]
            ? root
            : throw new ContentFormatException(entry.What + ": a template has exactly one root");
}
