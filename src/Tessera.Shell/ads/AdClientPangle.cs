/*
 * Tracks each ad unit by code id in a loading table and a loaded table, one pair for rewarded
 * videos and one for banners. A load goes through StartLoad, which refuses or marks the unit; the
 * SDK then answers a listener object, which clears the mark, stores the ad and calls a Lua slot.
 * Showing looks the ad up in the loaded table and gives the SDK new listeners that pass its events
 * to the slots. Reward slots receive the logic id before the code id, banner slots the code id
 * before the logic id.
 */
using System.Globalization;
using Tessera.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Services.Ads;
using Tessera.Services.Android;

namespace Pallas;

/// <summary>
/// The working ad client: rewarded videos and express banners through the network's SDK, with per-code-id
/// loading and loaded state so that a second load of a unit is refused, and every event that matters passed to
/// a Lua slot. A load error, or a banner answer without ads, clears the loading mark, so the unit can be
/// loaded again.
/// </summary>
public sealed class AdClientPangle : AdClientBase<AdClientPangle>
{
    /// <summary>
    /// Showing a video does not take it out of this table; only a reload or a newer answer for the
    /// same code id replaces it.
    /// </summary>
    private readonly Dictionary<string, RewardVideoAd> loadedRewardAds = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: only the presence of a key is tested, and the stored value is always true.
    /// </summary>
    private readonly Dictionary<string, bool> loadingRewardAds = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry leaves on CloseBannerAd or ReloadBannerAd, not when the banner is shown or
    /// dismissed.
    /// </summary>
    private readonly Dictionary<string, ExpressAd> loadedBannerAds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> loadingBannerAds = new(StringComparer.Ordinal);
    /// <summary>
    /// One loader serves both rewarded videos and banners; StartLoad makes it.
    /// </summary>
    private AdNative? adNative;
    private string userId = string.Empty;
    private IntPtr activity;

    /// <summary>Stores the user id put into later reward-video requests.</summary>
    internal void SetUserId(string id) => userId = id ?? string.Empty;

    /// <summary>The current activity, read once from the player class and kept.</summary>
    internal IntPtr GetActivity()
    {
        // Zero means not read yet, so a read that gave zero is tried again on the next call.
        if (activity == IntPtr.Zero)
        {
            var player = JavaBridge.FindClass(JavaBridge.PlayerClassName);
            try
            {
                activity = JavaBridge.GetStaticObjectField(player, "currentActivity");
            }
            finally
            {
                // The class reference is released even when reading the field throws.
                JavaBridge.DeleteLocalRef(player);
            }
        }

        return activity;
    }

    /// <summary>
    /// The loads below do not check that initialisation has ended; a script that depends on that
    /// order has to wait for luafunc.
    /// </summary>
    public override void Init(string appId, string appName, LuaFunction? luafunc = null)
    {
        Log.Info("穿山甲广告初始化");
        // The SDK answers on its own thread; only the main thread may touch the Lua state.
        AdSdk.Init(new AdConfig(appId, appName), (success, message) => MainThread.Post(() =>
        {
            Log.Info("穿山甲广告sdk初始化结束succ:" + (success ? "True" : "False") + " msg:" + message);
            // Checked when the answer arrives rather than when Init is called, because the Lua
            // state can close in between.
            if (luafunc is { IsValid: true })
            {
                Isolated(() => luafunc.Call(success, message));
            }
        }));
    }

    /// <summary>
    /// True from the accepted load until its answer, whether that is an ad or an error.
    /// </summary>
    public bool IsRewardVideoAdLoading(string codeId) => loadingRewardAds.ContainsKey(codeId);

    /// <summary>
    /// Stays true after the video was shown, so it does not tell whether the ad has been used.
    /// </summary>
    public bool IsRewardVideoAdLoaded(string codeId) => loadedRewardAds.ContainsKey(codeId);

    public bool IsBannerAdLoading(string codeId) => loadingBannerAds.ContainsKey(codeId);

    public bool IsBannerAdLoaded(string codeId) => loadedBannerAds.ContainsKey(codeId);

    public override void LoadRewardVideoAd(string adCode, string logicId)
    {
        // A null loader means the unit was refused. The refusal is only logged and no Lua slot is
        // called, so a script gets no event for the second request.
        if (StartLoad("LoadRewardVideoAd", adCode, logicId, loadedRewardAds.ContainsKey(adCode), loadingRewardAds) is not { } loader)
        {
            return;
        }

        // The reward name and amount are fixed here for every unit. When the reward event comes
        // back, OnRewardVerify passes neither of them to Lua, only the two ids.
        var slot = new AdSlot
        {
            CodeId = adCode,
            ImageAcceptedWidth = 720,
            ImageAcceptedHeight = 1280,
            SupportDeepLink = true,
            AdCount = 2,
            RewardName = "金币",
            RewardAmount = 3,
            UserId = userId,
            Orientation = AdOrientation.Vertical,
            MediaExtra = string.Empty,
        };
        // The callback carries both ids because the SDK's answer brings only the ad or an error.
        loader.LoadRewardVideoAd(slot, new RewardVideoAdLoadCallback(logicId, adCode, this));
    }

    /// <summary>
    /// Needs an earlier successful load; otherwise it only logs a warning and no slot is called.
    /// The ad stays in the loaded table afterwards, so a plain load of the same unit is still
    /// refused and the next video has to come through ReloadRewardVideoAd.
    /// </summary>
    public override void ShowRewardVideoAd(string adCode, string logicId)
    {
        if (!loadedRewardAds.TryGetValue(adCode, out var ad))
        {
            Log.Warning("广告" + adCode + "尚未准备好！");
            return;
        }

        // Made for each show, so the events carry the logic id given here, which may differ from
        // the one used to load. It is set before the show call so that the first event has a
        // receiver.
        ad.SetRewardAdInteractionListener(new RewardAdInteractionListener(adCode, logicId, this));
        ad.ShowRewardVideoAd();
    }

    public override void ReloadRewardVideoAd(string adCode, string logicId)
    {
        // A load already under way will bring a fresh ad, so the reload ends here without a log
        // line or an event.
        if (IsRewardVideoAdLoading(adCode))
        {
            return;
        }

        // The old ad must leave the table before the load below, since StartLoad refuses a unit
        // that is still loaded. A unit that was never loaded skips this and gets a plain load.
        if (loadedRewardAds.Remove(adCode, out var ad))
        {
            ad.Dispose();
        }

        LoadRewardVideoAd(adCode, logicId);
    }

    /// <summary>
    /// The default sizes apply only to calls made through this type; the base method declares none,
    /// so a call through AdClientBase must pass both.
    /// </summary>
    public override void LoadBannerAd(string codeId, string logicId, int width = 600, int height = 150)
    {
        if (StartLoad("LoadBannerAd", codeId, logicId, loadedBannerAds.ContainsKey(codeId), loadingBannerAds) is not { } loader)
        {
            return;
        }

        // Width and height set only the express view size; the accepted image size is the same for
        // every banner.
        var slot = new AdSlot
        {
            CodeId = codeId,
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            ExpressViewAcceptedWidth = width,
            ExpressViewAcceptedHeight = height,
            SupportDeepLink = true,
            AdCount = 1,
            Orientation = AdOrientation.Horizontal,
        };
        Log.Info("ExpressAd accepted size:" + width.ToString(CultureInfo.InvariantCulture) + " " + height.ToString(CultureInfo.InvariantCulture));
        loader.LoadExpressBannerAd(slot, new ExpressAdListener(this, codeId, logicId));
    }

    public override void ShowBannerAd(string codeId, string logicId)
    {
        Log.Info("111 ShowBannerAd~~~~ codeId:" + codeId + " logicId:" + logicId);
        if (!loadedBannerAds.TryGetValue(codeId, out var banner))
        {
            Log.Warning("请先加载广告codeId:" + codeId);
            return;
        }

        Log.Info("222 ShowBannerAd~~~~ codeId:" + codeId + " logicId:" + logicId);
        // A failure while getting the activity or the view, or in the SDK's show call, is logged
        // here and does not reach the calling script; no slot is called for it.
        try
        {
            banner.SetSlideIntervalTime(30000);
            var interaction = new ExpressAdInteractionListener(this, codeId, logicId);
            var dislike = new ExpressAdDislikeCallback(this);
            var download = new AppDownloadListener(this);
            banner.SetDownloadListener(download);
            AdSdk.NativeAdManager.ShowExpressBannerAd(GetActivity(), banner.GetExpressAdView(), interaction, dislike);
        }
        catch (Exception e)
        {
            Log.Error("e.Message:" + e.Message);
            // The outer error is logged by message alone, the inner one in full with its stack
            // trace.
            if (e.InnerException is { } inner)
            {
                Log.Error("Inner exception: " + inner);
            }
        }
    }

    public override void CloseBannerAd(string codeId)
    {
        if (!loadedBannerAds.TryGetValue(codeId, out var banner))
        {
            Log.Info("Banner广告尚未加载codeId:" + codeId);
            return;
        }

        // The view is destroyed while the banner is still in the table; if that throws, the entry
        // stays and the close can be repeated.
        AdSdk.NativeAdManager.DestroyExpressAd(banner.GetExpressAdView());
        // Without this removal StartLoad would go on refusing the unit as loaded.
        loadedBannerAds.Remove(codeId);
    }

    public override void ReloadBannerAd(string codeId, string logicId, int width = 600, int height = 150)
    {
        if (IsBannerAdLoading(codeId))
        {
            return;
        }

        // Removed first for the same reason as in ReloadRewardVideoAd: the load that follows
        // refuses a unit found in the loaded table.
        if (loadedBannerAds.Remove(codeId, out var banner))
        {
            banner.Dispose();
        }

        LoadBannerAd(codeId, logicId, width, height);
    }

    /// <summary>
    /// The common start of a load: logs the request, refuses a unit that is loaded or loading, and otherwise marks
    /// it as loading and returns the loader, made on first use.
    /// </summary>
    private AdNative? StartLoad(string operation, string codeId, string logicId, bool loaded, Dictionary<string, bool> loading)
    {
        // The loaded state comes in as a flag because the two loaded tables hold different ad
        // types, while the loading tables share one type and can be passed directly.
        Log.Info(operation + " codeId:" + codeId + " logicId:" + logicId);
        if (loaded || loading.ContainsKey(codeId))
        {
            Log.Info("广告" + codeId + "加载中或已加载！");
            return null;
        }

        // Made before the mark is set, so a failure here does not leave the unit marked as
        // loading.
        adNative ??= AdSdk.CreateAdNative();
        // Set before the caller sends the request, so even an answer given during that call finds
        // a mark to clear.
        loading[codeId] = true;
        return adNative;
    }

    internal void OnRewardVideoAdLoaded(string logicId, string codeId, RewardVideoAd ad)
    {
        // With ad A stored and B arriving, A is disposed and B takes its place. If A itself
        // arrives again, it is only taken out and put back, not disposed.
        if (loadedRewardAds.Remove(codeId, out var earlier) && earlier != ad)
        {
            earlier.Dispose();
        }

        loadedRewardAds[codeId] = ad;
        loadingRewardAds.Remove(codeId);
        Log.Info("[穿山甲] 加载广告成功logicId:" + logicId + " codeId:" + codeId);
        // Called last, so a script that shows the ad or asks for its state from this slot already
        // finds it loaded and no longer loading.
        Call(LuaOnRewardAdVideoLoaded, logicId, codeId);
    }

    internal void OnRewardVideoAdLoadedError(string logicId, string codeId, string errMsg)
    {
        // Cleared before the slot is called, so the script's error handler can start a new load of
        // the same unit at once.
        loadingRewardAds.Remove(codeId);
        Log.Info("[穿山甲] 加载广告失败logicId:" + logicId + " codeId:" + codeId + " errMsg:" + errMsg);
        Call(LuaOnRewardAdVideoLoadError, logicId, codeId, errMsg);
    }

    /// <summary>Receives the answer to one reward-video request.</summary>
    public sealed class RewardVideoAdLoadCallback : IRewardVideoAdListener
    {
        private readonly string logicId;
        private readonly string codeId;
        private readonly AdClientPangle client;

        /// <summary>
        /// The listeners take their arguments in different orders, and both ids are strings, so the
        /// compiler does not catch a swap: here the logic id comes first, in
        /// RewardAdInteractionListener the code id.
        /// </summary>
        public RewardVideoAdLoadCallback(string logicId, string codeId, AdClientPangle client)
        {
            this.logicId = logicId;
            this.codeId = codeId;
            this.client = client;
            Log.Info("RewardVideoAdLoadCallback adCodeId:" + codeId + " adLogicId:" + logicId);
        }

        /// <summary>
        /// The numeric code is dropped; the log and the Lua slot get only the message.
        /// </summary>
        public void OnError(int code, string message) => client.OnRewardVideoAdLoadedError(logicId, codeId, message);

        public void OnRewardVideoAdLoad(RewardVideoAd ad) => client.OnRewardVideoAdLoaded(logicId, codeId, ad);

        /// <summary>
        /// Only logged: the unit counts as loaded from OnRewardVideoAdLoad on, not from this event.
        /// </summary>
        public void OnRewardVideoCached() => Log.Info("穿山甲广告 OnRewardVideoCached codeId:" + codeId);

        public void OnExpressRewardVideoAdLoad(RewardVideoAd ad)
        {
            Log.Info("穿山甲广告 OnExpressRewardVideoAdLoad codeId:" + codeId);
            // Only ads from OnRewardVideoAdLoad are stored, so this one is released at once.
            ad.Dispose();
        }
    }

    /// <summary>Receives the events of one reward video being shown.</summary>
    public sealed class RewardAdInteractionListener(string codeId, string logicId, AdClientPangle client) : IRewardAdInteractionListener
    {
        public void OnAdShow() => Report("展示奖励视频广告", client.LuaOnRewardAdVideoShow);

        public void OnAdVideoBarClick() => Report("OnAdVideoBarClick", client.LuaOnRewardAdVideoBarClick);

        public void OnAdClose() => Report("OnAdClose", client.LuaOnRewardAdVideoClose);

        public void OnVideoComplete() => Report("OnVideoComplete", client.LuaOnRewardAdVideoComplete);

        public void OnVideoError() => Report("OnVideoError", client.LuaOnRewardAdVideoShowError);

        /// <summary>A reward the network did not verify goes to the verify-fail slot, never to the verify slot.</summary>
        public void OnRewardVerify(bool verified, int amount, string name) =>
            Report("OnRewardVerify", verified ? client.LuaOnRewardAdVideoVerify : client.LuaOnRewardAdVideoVerifyFail);

        public void OnSkippedVideo() => Report("OnSkippedVideo", client.LuaOnRewardAdVideoSkipped);

        /// <summary>
        /// Each event reads its slot when it fires, so a script may set or change a slot after the
        /// show has started.
        /// </summary>
        private void Report(string what, LuaFunction? slot)
        {
            Log.Info("[穿山甲] " + what + " codeId:" + codeId + " logicId:" + logicId);
            Call(slot, logicId, codeId);
        }
    }

    /// <summary>Receives the answer to one banner request.</summary>
    public sealed class ExpressAdListener(AdClientPangle client, string codeId, string logicId) : IExpressAdListener
    {
        public void OnError(int code, string message)
        {
            // Cleared before the Lua call so that the error slot can load the unit again.
            client.loadingBannerAds.Remove(codeId);
            Log.Warning("加载Banner广告失败code:" + code.ToString(CultureInfo.InvariantCulture) + " " + message);
            Call(client.LuaOnBannerAdLoadError, codeId, logicId, message);
        }

        public void OnExpressAdLoad(IReadOnlyList<ExpressAd> ads)
        {
            Log.Info("广告加载完毕count:" + ads.Count.ToString(CultureInfo.InvariantCulture));
            client.loadingBannerAds.Remove(codeId);
            // Only the first ad is kept, even if the answer holds more than the one asked for:
            // with three ads, indexes 1 and 2 are disposed and index 0 is stored.
            for (var i = 1; i < ads.Count; i++)
            {
                ads[i].Dispose();
            }

            // An empty answer reaches scripts through the load-error slot with a fixed text, not
            // through the loaded slot.
            if (ads.Count == 0)
            {
                Call(client.LuaOnBannerAdLoadError, codeId, logicId, "no ad in the answer");
                return;
            }

            client.loadedBannerAds[codeId] = ads[0];
            Call(client.LuaOnBannerAdLoaded, codeId, logicId);
        }
    }

    /// <summary>Receives the events of one banner being shown.</summary>
    public sealed class ExpressAdInteractionListener(AdClientPangle client, string codeId, string logicId) : IExpressAdInteractionListener
    {
        public void OnAdClicked()
        {
        }

        public void OnAdShow() => Report("OnAdShow codeId:", client.LuaOnBannerAdShow);

        /// <summary>
        /// The banner stays in the loaded table after a dismissal; a script that wants to load the
        /// unit again has to close or reload it.
        /// </summary>
        public void OnAdDismiss() => Report("OnAdClose codeId:", client.LuaOnBannerAdClose);

        public void OnAdRemoved() => Report("onAdRemoved codeId:", client.LuaOnBannerAdRemoved);

        /// <summary>
        /// Scripts are not told about a render failure, and the unit still counts as loaded.
        /// </summary>
        public void OnRenderFail(int code, string message) =>
            Log.Error("横幅广告渲染错误, code:" + code.ToString(CultureInfo.InvariantCulture) + " message:" + message);

        public void OnRenderSuccess(float width, float height)
        {
        }

        /// <summary>
        /// Passes the code id first, the reverse of the reward listener's Report.
        /// </summary>
        private void Report(string text, LuaFunction? slot)
        {
            Log.Info(text + codeId);
            Call(slot, codeId, logicId);
        }
    }

    /// <summary>The banner's dislike dialog; its events need nothing.</summary>
    public sealed class ExpressAdDislikeCallback(AdClientPangle client) : IDislikeInteractionCallback
    {
        public AdClientPangle Client => client;

        public void OnShow()
        {
        }

        /// <summary>
        /// Choosing a reason neither closes the banner here nor calls a slot.
        /// </summary>
        public void OnSelected(int index, string reason, bool enforce)
        {
        }

        public void OnCancel()
        {
        }
    }

    /// <summary>Download progress of an app advertised by a banner; its events need nothing.</summary>
    public sealed class AppDownloadListener(AdClientPangle client) : IAppDownloadListener
    {
        public AdClientPangle Client => client;

        public void OnIdle()
        {
        }

        public void OnDownloadActive(long totalBytes, long currentBytes, string fileName, string appName)
        {
        }

        public void OnDownloadPaused(long totalBytes, long currentBytes, string fileName, string appName)
        {
        }

        public void OnDownloadFailed(long totalBytes, long currentBytes, string fileName, string appName)
        {
        }

        public void OnDownloadFinished(long totalBytes, string fileName, string appName)
        {
        }

        public void OnInstalled(string fileName, string appName)
        {
        }
    }
}
