/*
 * Plays Lua scripts in a ScriptedGame and checks what comes back: the exit code, the lines the
 * script printed with p, and the host's own log, warnings and errors. A typical script fills
 * LuaOn... slots on the ad client and starts a load; the later steps then run from inside those
 * slots, so the printed order is the order of the events. Settings given as KEY=VALUE after the
 * script shape the ad answers: delays, fill rate, banner count, or which stage is to fail. The
 * later tests use the same route for the second ad client, the account stub, the device id, the
 * login, and settings that must stop the start.
 */
namespace Tessera.EndToEnd.Tests;

/// <summary>Ads, the account stub, device id and login, driven by scripts in the real tessera process against the ad stand-in.</summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Handed to each run that expects a load to be answered. Tests add their own KEY=VALUE
    /// settings after it.
    /// </summary>
    private const string Fast = "AdLoadDelay=0.1";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own game
    /// and persistent folder, and Dispose ends them with that case.
    /// </summary>
    private readonly ScriptedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_rewarded_video_loads_shows_completes_verifies_and_closes_and_stays_loaded_until_reloaded()
    {
        // The script drives a whole cycle from its slots. The first load is answered and shown;
        // when the video closes, the close slot tries a plain load and then a reload under the
        // logic id "again". The shown flag keeps that second loaded event from starting another
        // show, which would close, reload and show without end. Reward slots receive the logic id
        // first and the ad code second, while the ad methods take them the other way round.
        var run = _game.Play("""
            record("LuaOnRewardAdVideoShow", "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoVerify", "LuaOnRewardAdVideoVerifyFail",
              "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoShowError", "LuaOnRewardAdVideoLoadError")
            local shown = false
            ad.LuaOnRewardAdVideoLoaded = function(l, c)
              p("loaded", l, c, "loading=" .. tostring(ad:IsRewardVideoAdLoading(c)), "loaded=" .. tostring(ad:IsRewardVideoAdLoaded(c)))
              if not shown then shown = true ad:ShowRewardVideoAd(c, l) end
            end
            ad.LuaOnRewardAdVideoClose = function(l, c)
              p("close", l, c, "loaded=" .. tostring(ad:IsRewardVideoAdLoaded(c)))
              ad:LoadRewardVideoAd(c, l)
              ad:ReloadRewardVideoAd(c, "again")
            end
            ad:Init("5001", "demo", function(ok, msg) p("init", ok, msg) end)
            ad:LoadRewardVideoAd("945", "shop")
            ad:LoadRewardVideoAd("945", "shop")
            """, 60, Fast, "AdVideoSeconds=0.5", "AdAutoClose=0.1");

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        // Comparing the whole list pins the order and also proves that none of the recorded skip,
        // verify-fail, show-error or load-error slots ran. "loaded=true" in the close line shows
        // that closing the video leaves the ad marked as loaded.
        Assert.Equal(
            [
                "init true success",
                "loaded shop 945 loading=false loaded=true",
                "LuaOnRewardAdVideoShow shop 945",
                "LuaOnRewardAdVideoComplete shop 945",
                "LuaOnRewardAdVideoVerify shop 945",
                "close shop 945 loaded=true",
                "loaded again 945 loading=false loaded=true",
            ],
            run.Output);
        // Both refusals are expected: the second load of 945 comes while the first is under way,
        // and the load in the close slot comes while the ad still counts as loaded. Only the
        // reload gets past that mark.
        Assert.Equal(2, run.Count("广告945加载中或已加载！"));
        Assert.Equal(1, run.Count("穿山甲广告sdk初始化结束succ:True msg:success"));
        Assert.Equal(1, run.Count("RewardVideoAdLoadCallback adCodeId:945 adLogicId:again"));
        // One cached line per accepted load, the first one and the reload. The reward check below
        // appears once because the reloaded ad is not shown.
        Assert.Equal(2, run.Count("穿山甲广告 OnRewardVideoCached codeId:945"));
        Assert.Equal(1, run.Count("[穿山甲] OnRewardVerify codeId:945 logicId:shop"));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Each row names a slot that raises and the slot that must run after it. When the video plays
    /// to its end, Complete is followed by Verify; when the player closes it early, Skipped is
    /// followed by Close.
    /// </summary>
    [Theory]
    [InlineData(false, "LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoVerify")]
    [InlineData(true, "LuaOnRewardAdVideoSkipped", "LuaOnRewardAdVideoClose")]
    public void A_slot_that_raises_does_not_keep_the_next_slot_of_the_same_event_from_running(bool skip, string failing, string next)
    {
        // Skipping is the player's press on the video's close button.
        var onShow = skip ? "KorvaEngine.SceneObject.Find('Close'):GetComponent(typeof(KorvaEngine.UI.Button)).OnClick:Invoke()" : "";
        // With two dollar signs only doubled braces insert a value, so the slot names from the row
        // become part of the Lua source. In the row that does not skip, onShow is empty and the
        // show slot becomes a function with no body.
        var run = _game.Play($$"""
            ad.LuaOnRewardAdVideoLoaded = function(l, c) ad:ShowRewardVideoAd(c, l) end
            ad.LuaOnRewardAdVideoShow = function() {{onShow}} end
            ad.{{failing}} = function(l, c) p("{{failing}}") error("broken slot") end
            ad.{{next}} = function(l, c) p("{{next}}", l, c) end
            ad:LoadRewardVideoAd("945", "shop")
            """, 60, Fast, "AdVideoSeconds=0.3");

        Assert.True(run.ExitCode == 0, run.Stderr);
        // The failing slot prints its name before it raises, so its line proves that it was
        // reached and did not merely go missing. The exact list also shows that the event ran each
        // slot once.
        Assert.Equal([failing, next + " shop 945"], run.Output);
        // The script error is not swallowed: it reaches the error log once, while the exit code
        // stays 0.
        Assert.Single(run.Errors, l => l.Contains("broken slot", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_initialisation_is_reported_to_the_scripts_function_with_the_sdks_message()
    {
        var run = _game.Play("""
            ad:Init("5001", "demo", function(ok, msg) p("init", ok, msg) end)
            """, 5, "AdErrors=init");

        Assert.True(run.ExitCode == 0, run.Stderr);
        // The failure arrives as ok = false with the message as second argument. It is not raised
        // as a Lua error.
        Assert.Equal(["init false init failed: the stand-in is set to fail initialisation"], run.Output);
        // The host log writes the flag in the .NET form, False, where the script above printed
        // Lua's false.
        Assert.Equal(1, run.Count("穿山甲广告sdk初始化结束succ:False msg:init failed: the stand-in is set to fail initialisation"));
    }

    /// <summary>
    /// Both ways to get no ad, an empty fill and a failed request, must take the same path through
    /// the slots. The number is looked for only in the banner warning; the message is expected in
    /// the slots and the log as well.
    /// </summary>
    [Theory]
    [InlineData("AdFillRate=0", 20001, "no ad to show")]
    [InlineData("AdErrors=load", 40000, "request failed: the stand-in is set to fail loads")]
    public void A_load_error_reaches_its_slot_and_clears_the_loading_mark(string setting, int code, string message)
    {
        // The reward slot asks for the same ad again from inside the error event. That works only
        // if the loading mark is cleared before the slot runs, since a load of a code still marked
        // as loading is refused. The retried flag stops after one retry, because with these
        // settings each load fails.
        var run = _game.Play("""
            local retried = false
            ad.LuaOnRewardAdVideoLoadError = function(l, c, m)
              p("reward error", l, c, m, "loading=" .. tostring(ad:IsRewardVideoAdLoading(c)))
              if not retried then retried = true ad:LoadRewardVideoAd(c, "retry") end
            end
            ad.LuaOnBannerAdLoadError = function(c, l, m) p("banner error", c, l, m, "loading=" .. tostring(ad:IsBannerAdLoading(c))) end
            ad:LoadRewardVideoAd("945", "shop")
            ad:LoadBannerAd("b1", "home")
            """, 30, Fast, setting);

        Assert.True(run.ExitCode == 0, run.Stderr);
        // Separate Contains checks leave open how the reward and banner answers interleave. The
        // "retry" line is the proof that the load started inside the slot was accepted.
        Assert.Contains("reward error shop 945 " + message + " loading=false", run.Output);
        Assert.Contains("reward error retry 945 " + message + " loading=false", run.Output);
        Assert.Contains("banner error b1 home " + message + " loading=false", run.Output);
        // The retry fails as well, but its log line carries the logic id "retry", so the one for
        // "shop" is still counted once.
        Assert.Equal(1, run.Count("[穿山甲] 加载广告失败logicId:shop codeId:945 errMsg:" + message));
        Assert.Contains(run.Warnings, l => l.EndsWith(" 加载Banner广告失败code:" + code + " " + message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_partial_fill_rate_spreads_the_answers_evenly_over_the_requests()
    {
        // Each request uses its own ad code, so none is refused as already loading. At a rate of
        // 0.5 every second request is filled, beginning with the second, so the result follows
        // from the order of the requests and not from chance.
        var run = _game.Play("""
            ad.LuaOnRewardAdVideoLoaded = function(l, c) p("filled", c) end
            ad.LuaOnRewardAdVideoLoadError = function(l, c, m) p("empty", c) end
            for i = 1, 6 do ad:LoadRewardVideoAd("unit" .. i, "l") end
            """, 10, Fast, "AdFillRate=0.5");

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(["empty unit1", "filled unit2", "empty unit3", "filled unit4", "empty unit5", "filled unit6"], run.Output);
    }

    [Fact]
    public void A_banner_loads_with_default_size_keeps_the_first_of_three_shows_closes_and_cannot_be_shown_after_closing()
    {
        // Banner slots receive the ad code first and the logic id second, the reverse of the
        // reward slots. The events chain: loaded shows the banner, show closes it, and removed
        // tries to show and close it once more, when nothing is left. The show slot recorded at
        // the top is replaced by the script's own function further down.
        var run = _game.Play("""
            record("LuaOnBannerAdShow", "LuaOnBannerAdClose", "LuaOnBannerAdLoadError")
            ad.LuaOnBannerAdLoaded = function(c, l)
              p("LuaOnBannerAdLoaded", c, l, "loaded=" .. tostring(ad:IsBannerAdLoaded(c)))
              ad:ShowBannerAd(c, l)
            end
            ad.LuaOnBannerAdShow = function(c, l) p("LuaOnBannerAdShow", c, l) ad:CloseBannerAd(c) end
            ad.LuaOnBannerAdRemoved = function(c, l)
              p("LuaOnBannerAdRemoved", c, l, "loaded=" .. tostring(ad:IsBannerAdLoaded(c)))
              ad:ShowBannerAd(c, l)
              ad:CloseBannerAd(c)
            end
            ad:LoadBannerAd("b1", "home")
            ad:ReloadBannerAd("b1", "home")
            """, 30, Fast, "AdBannerCount=3");

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(
            ["LuaOnBannerAdLoaded b1 home loaded=true", "LuaOnBannerAdShow b1 home", "LuaOnBannerAdRemoved b1 home loaded=false"],
            run.Output);
        // The reload during the load did nothing at all: one load, one size line.
        Assert.Equal(1, run.Count("LoadBannerAd codeId:b1 logicId:home"));
        // No size is passed to LoadBannerAd here, so 600 by 150 is the default that the host fills
        // in.
        Assert.Equal(1, run.Count("ExpressAd accepted size:600 150"));
        // Three banners arrive, yet the next two checks find one show and one removal, so a single
        // one of them is used.
        Assert.Equal(1, run.Count("广告加载完毕count:3"));
        Assert.Equal(1, run.Count("OnAdShow codeId:b1"));
        Assert.Equal(1, run.Count("onAdRemoved codeId:b1"));
        // The show and close calls made from the removed slot find no banner. They end in a log
        // message and a warning, and neither adds a line to the script's output.
        Assert.Equal(1, run.Count("Banner广告尚未加载codeId:b1"));
        Assert.Single(run.Warnings, l => l.EndsWith(" 请先加载广告codeId:b1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_that_cannot_be_shown_logs_the_error_and_its_cause_and_stays_loaded()
    {
        // The show is made to fail inside the loaded slot. The line after it must still print,
        // which proves that ShowBannerAd returns normally to Lua and does not raise. The size is
        // given here, so it must reach the ad request unchanged.
        var run = _game.Play("""
            record("LuaOnBannerAdShow")
            ad.LuaOnBannerAdLoaded = function(c, l)
              ad:ShowBannerAd(c, l)
              p("after show", c, "loaded=" .. tostring(ad:IsBannerAdLoaded(c)))
            end
            ad:LoadBannerAd("b1", "home", 320, 50)
            """, 20, Fast, "AdErrors=show");

        Assert.True(run.ExitCode == 0, run.Stderr);
        // The recorded show slot is missing from the output, so a failed show raises no show
        // event.
        Assert.Equal(["after show b1 loaded=true"], run.Output);
        Assert.Equal(1, run.Count("ExpressAd accepted size:320 50"));
        // The log must hold both the outer message and the Java exception beneath it; the outer
        // text alone would not tell a maintainer why the show failed.
        Assert.Contains(run.Errors, l => l.EndsWith(" e.Message:showExpressBannerAd failed", StringComparison.Ordinal));
        Assert.Contains(run.Errors, l => l.Contains(" Inner exception: Tessera.Services.Android.JavaException: java.lang.IllegalStateException", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_that_fails_to_render_logs_the_render_error_and_is_not_shown()
    {
        var run = _game.Play("""
            record("LuaOnBannerAdShow")
            ad.LuaOnBannerAdLoaded = function(c, l) ad:ShowBannerAd(c, l) end
            ad:LoadBannerAd("b1", "home")
            """, 20, Fast, "AdErrors=render");

        Assert.True(run.ExitCode == 0, run.Stderr);
        // A prefix is enough here, since the slot must not run with any arguments.
        Assert.DoesNotContain(run.Output, l => l.StartsWith("LuaOnBannerAdShow", StringComparison.Ordinal));
        // A render failure is reported through its own error line with code and message, apart
        // from the load error slot and the show exception tested elsewhere.
        Assert.Single(run.Errors, l => l.EndsWith(" 横幅广告渲染错误, code:107 message:render failed: the stand-in is set to fail rendering", StringComparison.Ordinal));
    }

    /// <summary>
    /// "verify" lets the video play but fails the reward check; "video" fails the playback itself.
    /// Each has its own slot, and in both cases the close event must still come so that a script
    /// can go on.
    /// </summary>
    [Theory]
    [InlineData("verify", "LuaOnRewardAdVideoVerifyFail")]
    [InlineData("video", "LuaOnRewardAdVideoShowError")]
    public void A_failed_reward_check_or_playback_goes_to_its_own_slot_and_never_to_the_reward(string error, string slot)
    {
        var run = _game.Play("""
            record("LuaOnRewardAdVideoComplete", "LuaOnRewardAdVideoVerify", "LuaOnRewardAdVideoVerifyFail",
              "LuaOnRewardAdVideoShowError", "LuaOnRewardAdVideoClose")
            ad.LuaOnRewardAdVideoLoaded = function(l, c) ad:ShowRewardVideoAd(c, l) end
            ad:LoadRewardVideoAd("945", "shop")
            """, 45, Fast, "AdVideoSeconds=0.4", "AdAutoClose=0.1", "AdErrors=" + error);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains(slot + " shop 945", run.Output);
        // The check compares whole lines, so a line that begins with LuaOnRewardAdVideoVerifyFail
        // does not count as the reward. This is the line that would hand out a reward wrongly.
        Assert.DoesNotContain("LuaOnRewardAdVideoVerify shop 945", run.Output);
        Assert.Contains("LuaOnRewardAdVideoClose shop 945", run.Output);
    }

    [Fact]
    public void With_no_slots_set_every_event_still_logs_its_line_and_nothing_else_happens()
    {
        // Nothing is assigned to any slot and Init gets no callback. Without slots to chain from,
        // the script uses at to show the ads after the loads have been answered and to close the
        // banner later still.
        var run = _game.Play("""
            ad:Init("5001", "demo")
            ad:LoadRewardVideoAd("945", "shop")
            ad:LoadBannerAd("b1", "home")
            at(10, function() ad:ShowRewardVideoAd("945", "shop") ad:ShowBannerAd("b1", "home") end)
            at(40, function() ad:CloseBannerAd("b1") end)
            """, 50, Fast, "AdVideoSeconds=0.4", "AdAutoClose=0.1");

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Empty(run.Output);
        // Each event must leave its line exactly once, so an event that is dropped and one that is
        // raised twice both fail. The assert message names the line, because a bare count would
        // not tell which one is wrong.
        foreach (var line in new[]
        {
            "穿山甲广告sdk初始化结束succ:True msg:success", "[穿山甲] 加载广告成功logicId:shop codeId:945", "穿山甲广告 OnRewardVideoCached codeId:945",
            "穿山甲广告 OnExpressRewardVideoAdLoad codeId:945", "[穿山甲] 展示奖励视频广告 codeId:945 logicId:shop",
            "[穿山甲] OnVideoComplete codeId:945 logicId:shop", "[穿山甲] OnRewardVerify codeId:945 logicId:shop", "[穿山甲] OnAdClose codeId:945 logicId:shop",
            "广告加载完毕count:1", "OnAdShow codeId:b1", "onAdRemoved codeId:b1",
        })
        {
            Assert.True(run.Count(line) == 1, "expected once in the log: " + line);
        }

        // An unset slot is a normal state for a script, so it must cause neither an error nor a
        // warning.
        Assert.Empty(run.Errors);
        Assert.Empty(run.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clients_account_stub_device_id_and_login_behave_as_scripts_expect(bool loginSucceeds)
    {
        // Every callback that must stay silent prints a text containing "called", so one search
        // can rule them all out later. Only the Game Center handler is meant to answer, and its
        // result is the last line. The brackets around the device id, name and id make an empty
        // string visible in the output.
        var run = _game.Play("""
            local P = Pallas
            p("same", P.AdClientBase_Pallas_AdClientPangle.Instance == P.AdClientBase_Pallas_AdClientPangle.Instance)
            local y = P.AdClientBase_Pallas_AdClientYLH.Instance
            p("distinct", y ~= P.AdClientBase_Pallas_AdClientPangle.Instance)
            y.LuaOnRewardAdVideoLoaded = function() p("ylh slot called") end
            y.LuaOnBannerAdLoaded = function() p("ylh slot called") end
            y:Init("a", "b", function() p("ylh init called") end)
            y:LoadRewardVideoAd("x", "l") y:ShowRewardVideoAd("x", "l") y:ReloadRewardVideoAd("x", "l")
            y:LoadBannerAd("x", "l") y:ShowBannerAd("x", "l") y:CloseBannerAd("x") y:ReloadBannerAd("x", "l", 1, 2)
            local sdk = P.SDK.Instance
            p("sdk same", sdk == P.SDK.Instance)
            sdk.LuaLoginSuccCallback = function() p("login callback called") end
            sdk.LuaInitCallback = function() p("init callback called") end
            sdk:Init() sdk:Login() sdk:Logout() sdk:SwitchAccount() sdk:Exit()
            p("sdk device", sdk:GetDeviceId())
            p("device [" .. Device.DeviceInfo.GetDeviceId() .. "]")
            local gc = iOSGameCenterManager.GetInstance()
            p("gc same", gc == iOSGameCenterManager.GetInstance())
            gc:SetLuaLoginHandle(function(ok, name, id) p("login", ok, "[" .. name .. "]", "[" .. id .. "]") end)
            gc:Start(nil)
            """, 10, "SocialLoginSucceeds=" + (loginSucceeds ? "true" : "false"));

        Assert.True(run.ExitCode == 0, run.Stderr);
        // The run leaves its device id in the persistent folder. Reading it there gives the test
        // the value to expect without fixing one in advance.
        var deviceId = File.ReadAllText(Path.Combine(_game.Persistent, "device-id")).Trim();
        var output = run.Output;
        // The first six lines have a fixed order. The SDK returns the stored id, while
        // Device.DeviceInfo gives an empty string, shown as "device []".
        Assert.Equal(["same true", "distinct true", "sdk same true", "sdk device " + deviceId, "device []", "gc same true"], output[..6]);
        // Exactly one more line may follow, the login answer, so the handler cannot have run
        // twice.
        Assert.Single(output[6..]);
        Assert.DoesNotContain(output, l => l.Contains("called", StringComparison.Ordinal));
        // The stub does nothing for the script but log each operation once, under the name of the
        // method called.
        foreach (var op in new[] { "Init", "Login", "Logout", "SwitchAccount", "Exit" })
        {
            Assert.Equal(1, run.Count("Dummy SDK " + op));
        }

        if (loginSucceeds)
        {
            // The player id is "G:" and the first 12 characters of the device id:
            // "0123456789abcdef" would give "G:0123456789ab".
            var id = "G:" + deviceId[..12];
            Assert.Equal("login true [" + Environment.UserName + "] [" + id + "]", output[6]);
            Assert.Contains(run.Log, l => l.EndsWith(" UserName:" + Environment.UserName, StringComparison.Ordinal));
            Assert.Contains("\tUser ID:" + id + " ", run.Log);
            Assert.Contains("\tIsUnderage: False", run.Log);
        }
        else
        {
            // On failure the handler still gets strings for name and id, only empty ones. With
            // nil, the script's concatenation would raise and this line would be missing.
            Assert.Equal("login false [] []", output[6]);
            Assert.DoesNotContain(run.LogTexts, l => l.StartsWith("UserName:", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each row breaks one rule: range, number, list member, whole number, URL scheme, length and
    /// digits, or boolean. In "load,boom" the first entry is valid, so the message must single out
    /// the second.
    /// </summary>
    [Theory]
    [InlineData("AdFillRate=1.5", "'AdFillRate' must be from 0 to 1")]
    [InlineData("AdLoadDelay=soon", "'AdLoadDelay' must be a number")]
    [InlineData("AdErrors=load,boom", "'boom' is none of them")]
    [InlineData("AdBannerCount=2.5", "'AdBannerCount' must be a whole number")]
    [InlineData("CrashReportUrl=http://example.com/crash", "must use https unless it is a loopback address")]
    [InlineData("CrashReporterAppId=xyz", "must be 10 hexadecimal characters")]
    [InlineData("SocialLoginSucceeds=maybe", "must be true or false")]
    public void A_bad_stand_in_setting_stops_the_start_with_a_clear_error(string setting, string message)
    {
        var run = _game.Play("p('ran')", 2, setting);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        // The script's only line is absent, so the settings are checked before any script runs.
        Assert.DoesNotContain("ran", run.Output);
    }
}
