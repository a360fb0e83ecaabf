namespace Tessera.Services.Ads;

/// <summary>Receives the answer to a rewarded-video load.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    /// <summary>The video of a loaded ad is on the device and plays without waiting.</summary>
    void OnRewardVideoCached();

    /// <summary>The templated form of the same ad.</summary>
    void OnExpressRewardVideoAdLoad(RewardVideoAd ad);
}
