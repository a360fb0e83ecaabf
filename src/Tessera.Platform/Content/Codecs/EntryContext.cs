using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>The entry a codec is loading and the bundle around it.</summary>
internal readonly struct EntryContext(AssetBundle bundle, int index)
{
    public string Name => bundle.EntryAt(index).Name;

    public string BundleName => bundle.Name;

    /// <summary>How errors name the entry.</summary>
    public string What => bundle.What(bundle.EntryAt(index));

    /// <summary>Resolves references stored in the payload against the loaded bundles.</summary>
    public Func<AssetReference, Type, EngineObject?> Resolve => bundle.ResolveReference;

    /// <summary>Another entry of the same bundle, loaded whole; null when the bundle has no such entry.</summary>
    public EngineObject? LoadSibling(string name, AssetKind kind) => bundle.LoadSibling(name, kind);

    /// <summary>An object made from this entry besides its own, made once and kept with it.</summary>
    public EngineObject Derived(Func<EngineObject> make) => bundle.Derived(index, make);
}
