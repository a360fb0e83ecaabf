using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>The entry a codec is loading and the bundle around it.</summary>
internal readonly struct EntryContext(AssetBundle bundle, BundleEntry entry)
{
    public string Name => entry.Name;

    /// <summary>How errors name the entry.</summary>
    public string What => bundle.What(entry);

    /// <summary>Resolves references stored in the payload against the loaded bundles.</summary>
    public Func<AssetReference, Type, EngineObject?> Resolve => bundle.ResolveReference;

    /// <summary>Another entry of the same bundle, loaded whole; null when the bundle has no such entry.</summary>
    public EngineObject? LoadSibling(string name, AssetKind kind) => bundle.LoadSibling(name, kind);
}
