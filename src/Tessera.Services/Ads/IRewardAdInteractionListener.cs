namespace Tessera.Services.Ads;

/// <summary>Receives the events of a rewarded video while it is shown.</summary>
public interface IRewardAdInteractionListener
{
    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoComplete();

    void OnVideoError();

    /// <summary>The reward check after the video ended: whether the reward was granted, its amount and name.</summary>
    void OnRewardVerify(bool verified, int amount, string name);

    /// <summary>The player closed the video before it ended.</summary>
    void OnSkippedVideo();
}
