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
        BuildSettings.Current = BuildSettings.Load(Path.Combine(DemoFolder(), "tessera.settings.json"));
        BuildSettings.Current.Override("AssetBundleMode", "false");
        BuildSettings.Current.Override("LuaBundleMode", "false");
        Boot.Configure();
        var scripts = Path.Combine(Util.UnpackPath, "lua");
        Directory.CreateDirectory(scripts);
        File.Copy(Path.Combine(DemoFolder(), "lua", "main.lua"), Path.Combine(scripts, "main.lua"));
        using var log = new LogCapture();
        Boot.BuildStartScene();
        test.Frames(2);

        // The button sits 160 px below the centre of the 1280×720 screen.
        test.Backend.Input.PointerPosition = new Vector2(640, 360 + 160);
        for (var click = 0; click < 3; click++)
        {
            test.Backend.Input.SetButton(PointerButton.Left, true);
            test.Frames(1);
            test.Backend.Input.SetButton(PointerButton.Left, false);
            test.Frames(1);
        }

        Assert.Equal("点击次数: 3", SceneObject.Find("Counter")!.GetComponent<Tessera.Engine.UI.Text>()!.text);
        Assert.Empty(log.Errors);
    }

    private static string DemoFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content", "demo"));
}
