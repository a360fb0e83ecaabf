using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is null when the bundle lacks it or it failed.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    public EngineObject[] AllAssets { get; private set; } = [];

    internal void Complete(EngineObject? asset, EngineObject[] all)
    {
        Asset = asset;
        AllAssets = all;
        Finish();
    }
}
