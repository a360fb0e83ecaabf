namespace Tessera.Window.Tests;

/// <summary>The demo game's screens as the window shows them, run as a plain game folder.</summary>
public sealed partial class WindowInputAndErrorTests
{
    private static string DemoFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content", "demo"));

    [Fact]
    public void The_demo_start_panel_shows_its_logo_intro_clip_and_gold_title_on_the_dark_panel()
    {
        var shot = Path.Combine(_dir, "start.png");
        using var run = Start(DemoFolder(), "--persistent", Path.Combine(_dir, "p"), "--screenshot", shot, "--when", "demo: intro clip played"); // once over, the clip holds its last picture
        run.WaitFor(_ => File.Exists(shot), "the screenshot of the start panel");
        Quit(run);

        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        Assert.Equal((1280, 720), (width, height));
        // The panel's ink (26, 31, 46) covers most of the screen; the title is gold; the logo's teal dot sits
        // at the top centre, where the texture loaded from the folder's ResAB draws it.
        Assert.True(Count(pixels, width, 0, 0, width, height, (26, 31, 46), 6) > width * height / 2, "the panel is not drawn");
        Assert.True(Count(pixels, width, 340, 170, 940, 250, (242, 217, 115), 40) > 400, "no gold title");
        Assert.True(Count(pixels, width, 600, 70, 680, 150, (77, 191, 140), 30) > 200, "no logo");
        // The intro clip, top left, scaled 1.5 times: its pale blue top and bottom walls and the gold ball.
        Assert.True(Count(pixels, width, 50, 43, 290, 178, (115, 133, 173), 12) > 3000, "no intro clip walls");
        Assert.True(Count(pixels, width, 50, 43, 290, 178, (242, 217, 89), 12) > 100, "no ball in the intro clip");
    }

    [Fact]
    public void The_demo_level_draws_its_walls_ball_and_dialogue_over_the_level_camera()
    {
        var shot = ShotFromLevelSelect("level.png", "Return", "level"); // the first page's level
        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        // The camera's background (18, 23, 36) around the playfield's shapes; the middle wall is a lit
        // orange-red; the dialogue box is black at three quarters over the bottom of the screen.
        Assert.True(Count(pixels, width, 0, 0, width, height, (18, 23, 36), 6) > width * height / 4, "the level camera draws nothing");
        Assert.True(CountWhere(pixels, width, 560, 200, 720, 560, (r, g, b) => r > 120 && r > g + 50 && r > b + 60) > 500, "no middle wall");
        Assert.True(Count(pixels, width, 200, 560, 1080, 680, (5, 6, 9), 8) > 20_000, "no dialogue box");
    }

    [Fact]
    public void The_demo_bonus_room_draws_the_walker_and_a_second_cameras_view_in_the_corner()
    {
        var shot = ShotFromLevelSelect("room.png", "b", "room", closeWindow: true);
        var pixels = PngReader.ReadRgba(shot, out var width, out _);
        // The walker is a lit blue capsule on the room's floor; the corner picture, a render texture, shows the
        // room's blue-grey border walls in perspective (left of the main view's own right wall).
        Assert.True(CountWhere(pixels, width, 46, 54, 1000, 660, (r, g, b) => b > 200 && g is > 110 and < 190 && r < 130) > 1500, "no walker");
        Assert.True(CountWhere(pixels, width, 1004, 516, 1230, 660, (r, _, b) => b > 120 && b > r + 40) > 1000, "no view in the corner");
    }

    [Fact]
    public void The_first_demo_level_is_won_with_real_keys_and_mouse_in_the_window()
    {
        var persistent = Path.Combine(_dir, "p");
        using (var run = Start(DemoFolder(), "--persistent", persistent))
        {
            run.WaitFor(r => r.Stdout.Contains("demo: screen start", StringComparison.Ordinal), "the start panel");
            Thread.Sleep(300);
            var window = WindowId(run);
            XDoTool("mousemove", "--window", window, "100", "100");
            XDoTool("key", "Return");
            run.WaitFor(r => r.Stdout.Contains("demo: screen select", StringComparison.Ordinal), "the level select");
            XDoTool("key", "Return");
            // Each step waits for the last one's effect: on a loaded machine frames come slowly, and a click that
            // lands while the dialogue box is open only closes it. The line types itself out; a press closes it.
            run.WaitFor(r => r.Stdout.Contains("demo: dialogue line shown", StringComparison.Ordinal), "the whole line of the dialogue");
            XDoTool("key", "space");
            run.WaitFor(r => r.Stdout.Contains("demo: dialogue closed", StringComparison.Ordinal), "the dialogue box to close");

            // 72 pixels to a world unit about the screen's centre: towards (-3, 1.125), where the line from the
            // ball to the top wall above the middle wall passes, so the one bounce lands on the gate.
            XDoTool("mousemove", "--window", window, "424", "279");
            Thread.Sleep(300);
            XDoTool("click", "1");
            run.WaitFor(r => r.Stdout.Contains("demo: level 1 cleared", StringComparison.Ordinal), "the ball to reach the gate");
            Quit(run);
            Assert.Contains("demo: level 1 cleared with 3 star(s) in 1 shot(s), 1 bounce(s)", run.Stdout);
        }

        using var again = Start(DemoFolder(), "--persistent", persistent);
        again.WaitFor(r => r.Stdout.Contains("demo: content 1.0.0, 1 level(s) cleared, 30 coins", StringComparison.Ordinal), "the saved progress");
        Quit(again);
    }

    /// <summary>
    /// The first frame of the screen that <paramref name="key"/> opens from the level select; then the player quits
    /// there (SIGTERM, or the window's close button), which must log no error and leave no crash report.
    /// </summary>
    private string ShotFromLevelSelect(string file, string key, string screen, bool closeWindow = false)
    {
        var shot = Path.Combine(_dir, file);
        var persistent = Path.Combine(_dir, "p");
        var log = Path.Combine(_dir, screen + ".log");
        using var run = Start(DemoFolder(), "--persistent", persistent, "--log", log, "--screenshot", shot, "--when", "demo: screen " + screen);
        run.WaitFor(r => r.Stdout.Contains("demo: screen start", StringComparison.Ordinal), "the start panel");
        Thread.Sleep(300);
        XDoTool("mousemove", "--window", WindowId(run), "100", "100");
        XDoTool("key", "Return"); // start panel: to the level select
        run.WaitFor(r => r.Stdout.Contains("demo: screen select", StringComparison.Ordinal), "the level select");
        XDoTool("key", key);
        run.WaitFor(r => r.Stdout.Contains("demo: screen " + screen, StringComparison.Ordinal), "the " + screen + " screen");
        run.WaitFor(_ => File.Exists(shot), "the screenshot of the " + screen + " screen");
        if (closeWindow)
        {
            SendDeleteWindow(ulong.Parse(WindowId(run), System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(run.Process.WaitForExit(30_000), "closing the window quits");
            run.Process.WaitForExit();
        }
        else
        {
            Quit(run);
        }

        Assert.Equal(closeWindow ? 0 : 143, run.Process.ExitCode);
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.DoesNotContain("ERROR", run.Stderr, StringComparison.Ordinal);
        var reports = Path.Combine(persistent, "crashreports");
        Assert.Empty(Directory.Exists(reports) ? Directory.GetFiles(reports, "*", SearchOption.AllDirectories) : []);
        return shot;
    }

    private static int Count(byte[] rgba, int width, int x0, int y0, int x1, int y1, (int R, int G, int B) color, int tolerance) =>
        CountWhere(rgba, width, x0, y0, x1, y1, (r, g, b) =>
            Math.Abs(r - color.R) <= tolerance && Math.Abs(g - color.G) <= tolerance && Math.Abs(b - color.B) <= tolerance);

    private static int CountWhere(byte[] rgba, int width, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * width) + x) * 4;
                if (match(rgba[i], rgba[i + 1], rgba[i + 2]))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
