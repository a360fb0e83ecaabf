/*
 * Runs the ad manager singleton and the post-process logger through one fixed sequence of calls
 * while a LogCapture records, then compares the complete list of logged texts. Since the
 * comparison covers order and count, an added, dropped or reordered log line fails the test.
 */
using Pallas;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Ads;

/// <summary>The placeholder ad manager and the post-process log: what they log and answer.</summary>
public sealed class PlaceholderTests
{
    [Theory]
    [InlineData("")]
    [InlineData("945")]
    public void The_placeholder_ad_manager_logs_each_call_and_always_answers_loaded_and_not_loading(string codeId)
    {
        using var log = new LogCapture();
        var manager = AdManager.Instance;
        Assert.Same(manager, AdManager.Instance);
        // Init has no line in the expected list, which starts with the Load call, so it must stay
        // silent.
        manager.Init();
        manager.LoadRewardVideoAd(codeId);
        manager.ReloadRewardVideoAd(codeId);
        manager.OnRewardVideoAdLoaded(codeId);
        Assert.True(manager.IsRewardVideoAdLoaded(codeId));
        Assert.False(manager.IsRewardVideoAdLoading(codeId));
        manager.ShowRewardVideoAd(codeId, "shop");
        XCodePostProcess.Log("done");

        Assert.Equal(
            [
                "Dummy AdManager LoadRewardVideoAd " + codeId, "Dummy AdManager ReloadRewardVideoAd " + codeId,
                "Dummy AdManager OnRewardVideoAdLoaded " + codeId, "Dummy AdManager IsRewardVideoAdLoaded " + codeId,
                "Dummy AdManager IsRewardVideoAdLoading " + codeId, "Dummy AdManager ShowRewardVideoAd codeId:" + codeId + " logicId:shop",
                "PostProcess: done",
            ],
            log.Entries.Select(e => e.Text));
    }
}
