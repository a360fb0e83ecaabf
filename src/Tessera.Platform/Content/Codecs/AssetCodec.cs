using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>
/// Everything one asset kind needs: the type its entries load as, which loads it answers, how its payload is
/// encoded and stored, how an entry becomes an object (prepared on any thread, realised on the main thread),
/// and how a built-in resource file of the kind is read.
/// Every kind has exactly one, listed in <see cref="AssetCodecs"/>.
/// </summary>
public abstract class AssetCodec
{
    private protected AssetCodec()
    {
    }

    public abstract AssetKind Kind { get; }

    /// <summary>The type an entry of this kind loads as.</summary>
    public abstract Type AssetType { get; }

    /// <summary>What an entry of this kind is called in messages ("texture", "data asset").</summary>
    public abstract string Label { get; }

    /// <summary>False for kinds that are opened another way (scenes) and never load as an asset.</summary>
    public virtual bool IsLoadable => true;

    /// <summary>A kind whose entries answer a load of this kind's type when no entry of this kind has the name.</summary>
    internal virtual AssetKind? FallBack => null;

    /// <summary>Calls <paramref name="visitor"/> with <see cref="AssetType"/> as its type argument; false when the kind does not load as an object.</summary>
    public abstract bool Accept(IAssetTypeVisitor visitor);

    /// <summary>Whether a load asking for <paramref name="requested"/> is answered by entries of this kind.</summary>
    internal virtual bool Answers(Type requested) => requested == AssetType;

    /// <summary>How the writer stores a payload no caller chose a compression for; deflate is dropped again when it does not help.</summary>
    internal virtual EntryCompression DefaultCompression(ReadOnlySpan<byte> raw) =>
        raw.Length >= 64 ? EntryCompression.Deflate : EntryCompression.None;

    /// <summary>
    /// The part of loading that may run on any thread. Returns the finished asset, or anything else, which
    /// <see cref="Realize"/> then turns into the asset on the main thread.
    /// </summary>
    internal abstract object Prepare(byte[] payload, in EntryContext entry);

    /// <summary>The main-thread part, for what <see cref="Prepare"/> did not finish.</summary>
    internal virtual EngineObject Realize(object prepared, in EntryContext entry) =>
        throw new ContentFormatException(entry.What + ": a " + Kind + " entry is not loaded as an asset");

    /// <summary>What a load asking for <paramref name="requested"/> gets from this entry's <paramref name="loaded"/> object; null when it does not fit.</summary>
    internal virtual EngineObject? AnswerAs(EngineObject loaded, Type requested, in EntryContext entry) =>
        requested.IsInstanceOfType(loaded) ? loaded : null;

    /// <summary>Extensions (lower case, with the dot) of built-in resource files of this kind; empty when it has none.</summary>
    internal virtual IReadOnlyList<string> ResourceExtensions => [];

    /// <summary>
    /// Extensions (lower case, with the dot) of content source files of this kind, which the content builder
    /// files under it; by default those of its built-in resource files.
    /// </summary>
    public virtual IReadOnlyList<string> SourceExtensions => ResourceExtensions;

    /// <summary>Whether a resource file of this kind is made into its object on the main thread (it creates scene objects or resolves references).</summary>
    internal virtual bool ReadsResourceOnMainThread => false;

    /// <summary>A built-in resource file of this kind as its object.</summary>
    internal virtual EngineObject ReadResource(byte[] file, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        throw new ContentFormatException(what + ": a " + Kind + " is not read from a resource file");
}
