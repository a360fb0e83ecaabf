/*
 * Ties a codec to one type argument, so the type it reports and the type it hands to a visitor are
 * the same.
 */
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>A codec whose entries load as <typeparamref name="T"/>.</summary>
public abstract class AssetCodec<T> : AssetCodec
    where T : EngineObject
{
    private protected AssetCodec()
    {
    }

    public sealed override Type AssetType => typeof(T);

    public override bool Accept(IAssetTypeVisitor visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        visitor.Visit<T>();
        return true;
    }
}
