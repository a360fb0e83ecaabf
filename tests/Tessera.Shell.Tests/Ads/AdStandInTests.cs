/*
 * Drives the ad client from Lua callbacks and simulated clicks and checks which events come back,
 * in which order and on which thread. The constructor installs its own build settings, exposes the
 * client to Lua as a global and defines note(), which collects texts in a Lua table. Tests hook
 * client callbacks with RecordSlots, load an ad, step frames, show it, click objects found by path
 * and compare Events. Loading and showing take effect over frames, so each step needs a Frame call
 * before its result can be read.
 */
using System.Numerics;
using Pallas;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;
using Tessera.Services.Ads;
using Tessera.Shell.Tests.UI;

namespace Tessera.Shell.Tests.Ads;

/// <summary>The ad stand-in's window views under the simulated mouse, and the hand-over of the SDK's initialisation to the main thread.</summary>
public sealed class AdStandInTests : UiScene
{
    private readonly AdClientPangle _client = new();
    /// <summary>
    /// Field initialisers run before the base constructor, so this holds the settings from before
    /// any set-up of the test. It is null if none were loaded.
    /// </summary>
    private readonly BuildSettings? _previousSettings = BuildSettings.IsLoaded ? BuildSettings.Current : null;

    public AdStandInTests()
    {
        // No load delay lets a few frames finish a load, and the two-second video leaves time to
        // click before it ends.
        BuildSettings.Current = BuildSettings.FromValues([new("AdLoadDelay", "0"), new("AdVideoSeconds", "2")]);
        Lua.SetGlobal("client", _client);
        // Events later joins these texts with '|' and splits them again, so a noted text must not
        // contain that character.
        Lua.DoString("events = {} function note(text) events[#events + 1] = text end");
    }

    [Fact]
    public void Closing_the_video_before_it_ends_skips_it_without_a_reward_and_the_download_bar_reports_its_click()
    {
        // The complete and verify callbacks are recorded although they must not fire: only a
        // recorded slot can show up in Events and break the comparison.
        RecordSlots("LuaOnRewardAdVideoShow", "LuaOnRewardAdVideoBarClick", "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoClose",
            "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoVerify");
        _client.LoadRewardVideoAd("945", "shop");
        Frame(3);
        _client.ShowRewardVideoAd("945", "shop");
        Frame(3);
        Assert.NotNull(AdSdk.ShowingVideo);

        // Both clicks have to land before the two seconds are over, otherwise the video would
        // count as watched and not as skipped.
        Click(CentreOf("AdVideo/Screen/DownloadBar"));
        Click(CentreOf("AdVideo/Screen/Close"));
        Frame(3);

        // The reward callbacks get the ad's second load argument first and its code after it, the
        // reverse of the banner callbacks.
        Assert.Equal(
            ["LuaOnRewardAdVideoShow shop 945", "LuaOnRewardAdVideoBarClick shop 945", "LuaOnRewardAdVideoSkipped shop 945", "LuaOnRewardAdVideoClose shop 945"],
            Events);
        Assert.Null(AdSdk.ShowingVideo);
        Assert.Null(SceneObject.Find("AdVideo"));
    }

    [Fact]
    public void The_video_covers_the_game_so_a_click_on_it_never_reaches_the_games_button()
    {
        // The button fills the whole screen, so the click in the centre would hit it if the video
        // let the click through.
        var gameButton = DefaultControls.CreateButton("Play", Root, "Play", new Vector2(ScreenWidth, ScreenHeight));
        var gameClicks = 0;
        gameButton.OnClick.AddListener(() => gameClicks++);
        _client.LoadRewardVideoAd("945", "shop");
        Frame(3);
        _client.ShowRewardVideoAd("945", "shop");
        Frame(2);

        Click(Centre);
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void A_banner_shows_at_the_bottom_centre_in_its_size_turns_its_carousel_and_its_dislike_button_closes_and_removes_it()
    {
        RecordSlots("LuaOnBannerAdLoaded", "LuaOnBannerAdShow", "LuaOnBannerAdClose", "LuaOnBannerAdRemoved");
        _client.LoadBannerAd("b1", "home", 400, 100);
        Frame(3);
        _client.ShowBannerAd("b1", "home");
        Frame(3);

        var banner = (RectTransform)SceneObject.Find("AdBanner b1/Banner")!.Transform;
        // A banner 400 wide on an 800 wide screen starts at (800 - 400) / 2 = 200 and rests on the
        // lower edge.
        Assert.Equal(new Rect(200, 0, 400, 100), banner.WorldRect);
        Assert.Equal(["b1"], AdSdk.NativeAdManager.ShownCodeIds);

        // The client sets a 30 s carousel: the creative changes once 30 s have passed, not before.
        var label = banner.Find("Text")!.SceneObject.GetComponent<Text>()!;
        Assert.StartsWith("测试横幅广告 1/3", label.text, StringComparison.Ordinal);
        // At 60 frames a second this reaches 3 + 1740 = 1743 frames since the show call, about
        // 29.05 s. The 61 frames that follow bring it to 1804, just past the 1800 that make 30 s.
        Frame(29 * 60);
        Assert.StartsWith("测试横幅广告 1/3", label.text, StringComparison.Ordinal);
        Frame(61);
        Assert.StartsWith("测试横幅广告 2/3", label.text, StringComparison.Ordinal);

        Click(CentreOf("AdBanner b1/Banner/Dislike"));
        Frame(3);
        Assert.Equal(["LuaOnBannerAdLoaded b1 home", "LuaOnBannerAdShow b1 home", "LuaOnBannerAdClose b1 home", "LuaOnBannerAdRemoved b1 home"], Events);
        Assert.Empty(AdSdk.NativeAdManager.ShownCodeIds);
        // Closing removes the banner from the screen and from the shown ones, but the client still
        // counts it as loaded.
        Assert.True(_client.IsBannerAdLoaded("b1"));
    }

    [Fact]
    public void The_end_of_initialisation_reaches_the_log_and_the_Lua_function_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var loggedOn = new List<int>();
        // The listener notes the thread on which the message is logged. The comparison at the end
        // also demands that the message came exactly once.
        using var listen = Log.Listen(e =>
        {
            if (e.Text.StartsWith("穿山甲广告sdk初始化结束", StringComparison.Ordinal))
            {
                loggedOn.Add(Environment.CurrentManagedThreadId);
            }
        });
        Lua.DoString("client:Init('5001', 'demo', function(ok, msg) note('init ' .. tostring(ok) .. ' ' .. msg) end)");

        // Waits without stepping a frame, so the queued work stays pending. That makes it possible
        // to see that Lua has heard nothing until Frame() runs the queue.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the SDK never reported the end of initialisation");
        Assert.Empty(Events);
        Frame();
        Assert.Equal(["init true success"], Events);
        Assert.Equal([mainThread], loggedOn);
    }

    [Fact]
    public void Request_settings_follow_the_kind_of_ad()
    {
        _client.SetUserId("player-9");
        _client.LoadRewardVideoAd("945", "shop");
        _client.LoadBannerAd("b1", "home", 320, 50);
        // The requests are recorded in call order as soon as a load is called, so the last two
        // belong to this test and no frame is needed.
        var reward = AdSdk.Requests[^2];
        var banner = AdSdk.Requests[^1];
        Assert.Equal(new AdSlot
        {
            CodeId = "945",
            ImageAcceptedWidth = 720,
            ImageAcceptedHeight = 1280,
            SupportDeepLink = true,
            AdCount = 2,
            RewardName = "金币",
            RewardAmount = 3,
            UserId = "player-9",
            Orientation = AdOrientation.Vertical,
            MediaExtra = "",
        }, reward);
        // The banner's slot carries no user id and no reward, although SetUserId was called before
        // both loads.
        Assert.Equal(new AdSlot
        {
            CodeId = "b1",
            ImageAcceptedWidth = 1080,
            ImageAcceptedHeight = 1920,
            ExpressViewAcceptedWidth = 320,
            ExpressViewAcceptedHeight = 50,
            SupportDeepLink = true,
            AdCount = 1,
            Orientation = AdOrientation.Horizontal,
        }, banner);
    }

    protected override void OnDisposed()
    {
        // The base class is torn down while the test's settings are still in place, and the
        // earlier ones return after that.
        base.OnDisposed();
        BuildSettings.Current = _previousSettings!; // other tests see what they saw before
    }

    private void RecordSlots(params string[] slots)
    {
        foreach (var slot in slots)
        {
            // Builds a Lua function for the slot that notes the slot's name and its two arguments,
            // for example "LuaOnBannerAdShow b1 home". Joining a nil argument would raise a Lua
            // error.
            Lua.DoString("client." + slot + " = function(a, b) note('" + slot + " ' .. a .. ' ' .. b) end");
        }
    }

    /// <summary>What the Lua functions noted, in order.</summary>
    private string[] Events => ((string)Lua.DoString("return table.concat(events, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries);

    private static Vector2 CentreOf(string path)
    {
        // A missing object fails here with its path, which tells more than a null reference in the
        // middle of a click.
        var obj = SceneObject.Find(path) ?? throw new InvalidOperationException("no object at " + path);
        return ((RectTransform)obj.Transform).WorldRect.Center;
    }
}
