using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>An asynchronous resource load; <see cref="Asset"/> is null when there was none or it failed.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public EngineObject? Asset { get; private set; }

    internal void Complete(EngineObject? asset)
    {
        Asset = asset;
        Finish();
    }
}
