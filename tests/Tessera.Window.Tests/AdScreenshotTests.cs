/*
 * Runs the real window program on a small Lua script that loads and shows an ad, has it save a
 * screenshot, and compares single pixels with the expected colours. The constructor lays out the
 * data and persistent folders the program is pointed at. Each test passes its script to Shoot,
 * which returns the decoded pixels with their size, and sample points are worked out from that
 * size rather than fixed.
 */
using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>The ad stand-in's rewarded video and banner as the tessera window draws them, shown by a script.</summary>
[Trait("Category", "Window")]
public sealed class AdScreenshotTests : WindowTest, IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-adshot-" + Guid.NewGuid().ToString("N"));

    public AdScreenshotTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data", "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(_dir, "data", "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(_dir, "data", "StreamingAssets", "Data", "app_config"), "Pid: 1\n");
        Directory.CreateDirectory(Path.Combine(_dir, "p", "unpack", "lua"));
    }

    public void Dispose()
    {
        // Copies the screenshots out before the folder is deleted, when the variable names a
        // directory to keep them in.
        if (Environment.GetEnvironmentVariable("TESSERA_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(_dir, "*.png"))
            {
                File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_rewarded_video_covers_the_window_with_its_colour_bars()
    {
        // The script shows the ad from its loaded callback, because loading is asynchronous. This
        // callback receives its two arguments in the reverse of the order the show call takes; the
        // banner's has them in the same order.
        var pixels = Shoot("video", """
            local ad = Pallas.AdClientBase_Pallas_AdClientPangle.Instance
            ad.LuaOnRewardAdVideoLoaded = function(l, c) ad:ShowRewardVideoAd(c, l) end
            ad:LoadRewardVideoAd("945", "shop")
            """, out var width, out var height);

        // Seven bars across the upper part; the moving play head may cover one sample, so each bar is tried at two points.
        int[][] bars = [[191, 191, 191], [191, 191, 0], [0, 191, 191], [0, 191, 0], [191, 0, 191], [191, 0, 0], [0, 0, 191]];
        for (var i = 0; i < bars.Length; i++)
        {
            // The middle of bar i: at a width of 1400 each bar is 200 wide, so bar 0 is tried at x
            // 100 and then at 124, still inside it.
            var x = (int)(width * (i + 0.5) / 7);
            Assert.True(Near(pixels, width, x, height / 3, bars[i]) || Near(pixels, width, x + 24, height / 3, bars[i]),
                "bar " + i + " at x " + x + " is " + Describe(pixels, width, x, height / 3));
        }

        // Below the bars the screen is black where nothing else is drawn.
        Assert.True(Near(pixels, width, width * 19 / 20, (int)(height * 0.8), [0, 0, 0]), Describe(pixels, width, width * 19 / 20, (int)(height * 0.8)));
    }

    [Fact]
    public void A_banner_sits_at_the_bottom_centre_in_its_size()
    {
        var pixels = Shoot("banner", """
            local ad = Pallas.AdClientBase_Pallas_AdClientPangle.Instance
            ad.LuaOnBannerAdLoaded = function(c, l) ad:ShowBannerAd(c, l) end
            ad:LoadBannerAd("b1", "home")
            """, out var width, out var height);

        // The banner covers width / 2 ± 300 and the lowest 150 rows. Offsets of 200 across and 120
        // or 30 up are therefore inside, while 310 across and 160 up each miss it by 10 pixels.
        int[] orange = [245, 140, 25];
        // Inside the 600 × 150 banner, clear of its label, tag and dislike button.
        Assert.True(Near(pixels, width, (width / 2) - 200, height - 120, orange), Describe(pixels, width, (width / 2) - 200, height - 120));
        Assert.True(Near(pixels, width, (width / 2) + 200, height - 30, orange), Describe(pixels, width, (width / 2) + 200, height - 30));
        // Just outside it: nothing.
        Assert.True(Near(pixels, width, (width / 2) - 310, height - 75, [0, 0, 0]), Describe(pixels, width, (width / 2) - 310, height - 75));
        Assert.True(Near(pixels, width, width / 2, height - 160, [0, 0, 0]), Describe(pixels, width, width / 2, height - 160));
    }

    private byte[] Shoot(string name, string script, out int width, out int height)
    {
        // The test's script becomes the game's main.lua, followed by a LuaEntry table whose global
        // call handler does nothing.
        File.WriteAllText(Path.Combine(_dir, "p", "unpack", "lua", "main.lua"), script + "\nLuaEntry = { OnLuaGlobalCall = function() end }\n");
        var shot = Path.Combine(_dir, name + ".png");
        var start = ShellProcess.StartInfo();
        // With no load delay and a 60 second video, the ad is meant to be up when frame 20 is
        // captured; the run ends at 21 frames.
        foreach (var arg in new[]
        {
            "--data", Path.Combine(_dir, "data"), "--persistent", Path.Combine(_dir, "p"),
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false", "--setting", "AdLoadDelay=0", "--setting", "AdVideoSeconds=60",
            "--screenshot", shot, "--at-frame", "20", "--frames", "21",
        })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained while the program runs; a full pipe would block it and make the
        // wait below time out.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "tessera did not finish");
        Assert.True(process.ExitCode == 0, error.GetAwaiter().GetResult());
        return PngReader.ReadRgba(shot, out width, out height);
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each: at width 100, point (3, 2) starts at (2 × 100
    /// + 3) × 4 = 812. Each colour channel may be off by up to 12, so 191 accepts 179 to 203; alpha
    /// is not compared.
    /// </summary>
    private static bool Near(byte[] rgba, int width, int x, int y, int[] rgb)
    {
        var i = ((y * width) + x) * 4;
        return Math.Abs(rgba[i] - rgb[0]) <= 12 && Math.Abs(rgba[i + 1] - rgb[1]) <= 12 && Math.Abs(rgba[i + 2] - rgb[2]) <= 12;
    }

    /// <summary>
    /// Gives the colour actually found, for the failure messages, using the same index as Near.
    /// </summary>
    private static string Describe(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return "pixel (" + x + ", " + y + ") = " + rgba[i] + ", " + rgba[i + 1] + ", " + rgba[i + 2];
    }
}
