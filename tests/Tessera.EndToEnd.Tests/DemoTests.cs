using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine;
using Tessera.Engine.Backends;
using Tessera.Platform.Tests;

namespace Tessera.EndToEnd.Tests;

/// <summary>The demo's own script, run in-process so its screen can be clicked.</summary>
public sealed class DemoTests
{
    [Fact]
    public void Clicking_the_demo_button_counts_in_lua()
    {
        using var test = new TestEngine(dataPath: DemoFolder(), streamingAssets: DemoFolder());
        using var log = StartDemo();
        test.Frames(2);

        // The button sits 160 px below the centre of the 1280×720 screen.
        for (var click = 0; click < 3; click++)
        {
            Click(test, new Vector2(640, 360 + 160));
        }

        Assert.Equal("点击次数: 3", SceneObject.Find("Counter")!.GetComponent<Tessera.Engine.UI.Text>()!.text);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Watching_an_ad_in_the_demo_pays_three_coins_once_the_video_ends_and_its_close_button_takes_it_away()
    {
        using var test = new TestEngine(dataPath: DemoFolder(), streamingAssets: DemoFolder());
        using var log = StartDemo(("AdLoadDelay", "0.1"), ("AdVideoSeconds", "0.5"));
        test.Frames(10);

        // "Watch an ad" sits 360 px right of and 160 px below the centre; the video's close button near the top right.
        Click(test, new Vector2(1000, 520));
        test.Frames(30);
        Assert.NotNull(SceneObject.Find("AdVideo"));
        Assert.Equal("金币: 3", SceneObject.Find("Coins")!.GetComponent<Tessera.Engine.UI.Text>()!.text);
        Click(test, new Vector2(1180, 40));
        test.Frames(10);

        Assert.Null(SceneObject.Find("AdVideo"));
        Assert.Contains(log.Entries, e => e.Text == "[穿山甲] OnAdClose codeId:demo-reward logicId:coins");
        Assert.Contains(log.Entries, e => e.Text == "RewardVideoAdLoadCallback adCodeId:demo-reward adLogicId:coins");
        Assert.Empty(log.Errors);
    }

    /// <summary>The demo's settings (scripts run directly, plus <paramref name="overrides"/>), its script and start scene; the log from then on.</summary>
    private static LogCapture StartDemo(params (string Key, string Value)[] overrides)
    {
        BuildSettings.Current = BuildSettings.Load(Path.Combine(DemoFolder(), "tessera.settings.json"));
        BuildSettings.Current.Override("AssetBundleMode", "false");
        BuildSettings.Current.Override("LuaBundleMode", "false");
        foreach (var (key, value) in overrides)
        {
            BuildSettings.Current.Override(key, value);
        }

        Boot.Configure();
        var scripts = Path.Combine(Util.UnpackPath, "lua");
        Directory.CreateDirectory(scripts);
        File.Copy(Path.Combine(DemoFolder(), "lua", "main.lua"), Path.Combine(scripts, "main.lua"));
        var log = new LogCapture();
        Boot.BuildStartScene();
        return log;
    }

    private static void Click(TestEngine test, Vector2 at)
    {
        test.Backend.Input.PointerPosition = at;
        test.Backend.Input.SetButton(PointerButton.Left, true);
        test.Frames(1);
        test.Backend.Input.SetButton(PointerButton.Left, false);
        test.Frames(1);
    }

    private static string DemoFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content", "demo"));
}
