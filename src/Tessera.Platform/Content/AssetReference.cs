using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>Where an asset comes from: a bundle (empty: the bundle being read) and the entry's name and kind.</summary>
public readonly record struct AssetReference(string Bundle, string Name, AssetKind Kind)
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineObject, StrongBox> s_origins = new();

    /// <summary>The bundle and entry an object was loaded from (or was declared to come from); null for others.</summary>
    public static AssetReference? Of(EngineObject obj) =>
        s_origins.TryGetValue(obj, out var box) ? box.Value : null;

    /// <summary>Declares where an object will be found, so content that refers to it can be written.</summary>
    public static void Assign(EngineObject obj, AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(obj);
        s_origins.AddOrUpdate(obj, new StrongBox(reference));
    }

    private sealed class StrongBox(AssetReference value)
    {
        public AssetReference Value { get; } = value;
    }
}
