/*
 * Runs the demo twice against one persistent folder and one port, and checks a screenshot from
 * each start. The first start is polled through its log file until the game's version line
 * appears, then ended with SIGTERM. The second relies on what the first left in the folder, so the
 * two halves of the test cannot be swapped or split. Shot turns canvas coordinates into image
 * pixels, so the checks can name positions as the layouts do.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>
/// <c>tessera --demo --auto-confirm</c> in a window: a screenshot of the update view on the first start, and of
/// the game's first screen on the next start, which goes straight to the game.
/// </summary>
[Trait("Category", "Window")]
public sealed class DemoFlowWindowTests : WindowTest, IDisposable
{
    // The loading screen's colours (the update view's templates) and those of the demo's start panel (content/demo).
    private static readonly (int R, int G, int B) s_loadingBackdrop = (20, 26, 36);
    private static readonly (int R, int G, int B) s_barTrack = (56, 64, 77);
    private static readonly (int R, int G, int B) s_barFill = (64, 179, 242);
    private static readonly (int R, int G, int B) s_gameBackdrop = (26, 31, 46);
    private static readonly (int R, int G, int B) s_gameLogo = (77, 191, 140);
    private static readonly (int R, int G, int B) s_gameTitle = (242, 217, 115);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-demoflow-window-" + Guid.NewGuid().ToString("N"));

    public DemoFlowWindowTests()
    {
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_first_start_draws_the_update_view_and_the_next_start_draws_the_game()
    {
        // Chosen once and passed to both starts, so the second run uses the same demo port as the
        // first.
        var port = FreePort();
        var persistent = Path.Combine(_dir, "demo");
        var view = Path.Combine(_dir, "view.png");
        var log = Path.Combine(_dir, "first.log");
        // The screenshot is triggered by the update view's version line, so it is taken during
        // loading, while the process runs on towards the game.
        using (var first = Start("--demo", "--auto-confirm", "--demo-port", port, "--persistent", persistent, "--log", log, "--screenshot", view, "--when", "UpdateView TextVersion:"))
        {
            var output = first.StandardOutput.ReadToEndAsync();
            var errors = first.StandardError.ReadToEndAsync();
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // The log may not exist yet on the first passes, hence the File.Exists test. The
            // version line marks the end of the update; stopping earlier would leave the second
            // start without a finished one.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(" AppConfig.Version:1.0.1", StringComparison.Ordinal)))
            {
                // An early exit is reported at once with the process's own output, instead of
                // waiting out the 120 s. Both reads can be awaited here because the process has
                // ended.
                if (first.HasExited)
                {
                    Assert.Fail("tessera ended before the game: " + await output + await errors);
                }
                Assert.True(DateTime.UtcNow < deadline, "the demo did not reach its game within 120 s");
                await Task.Delay(50);
            }

            ScriptShot.Terminate(first);
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)), "tessera did not quit on SIGTERM");
            // 143 is 128 + 15, the conventional exit code for an end by SIGTERM.
            Assert.True(first.ExitCode == 143, "exit " + first.ExitCode + ": " + await output + await errors);
        }

        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith(" UpdateView TextMain: 正在下载更新包...", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));

        var shot = new Shot(view);
        Assert.True(shot.Near(shot.At(-600, 300), s_loadingBackdrop), "no loading screen at the corner: " + shot.At(-600, 300));
        // How far the bar has filled at the moment of the shot is not fixed, so either end may
        // show the track or the fill colour.
        Assert.True(shot.Near(shot.At(-395, -180), s_barTrack) || shot.Near(shot.At(-395, -180), s_barFill), "no loading bar at its left end: " + shot.At(-395, -180));
        Assert.True(shot.Near(shot.At(395, -180), s_barTrack) || shot.Near(shot.At(395, -180), s_barFill), "no loading bar at its right end: " + shot.At(395, -180));
        // Every stage writes its progress line below the bar; the content version sits in the corner.
        var light = static ((int R, int G, int B) p) => p.R > 180 && p.G > 180 && p.B > 180;
        // Counting light pixels in a strip proves that some text is drawn without depending on its
        // wording or exact glyph shapes.
        var progress = shot.Count(-550, 550, -250, -210, light);
        Assert.True(progress > 150, "only " + progress + " light glyph pixels in the line of the loading screen's progress text");
        var version = shot.Count(330, 630, -345, -315, light);
        Assert.True(version > 60, "only " + version + " light glyph pixels where the loading screen shows the version");

        var game = Path.Combine(_dir, "game.png");
        var second = Path.Combine(_dir, "second.log");
        // Same persistent folder and port as before; only the log and screenshot paths are new, so
        // the checks below cannot read the first run's files.
        var next = await ScriptShot.WhenAsync(game, "demo: screen start", "--demo", "--auto-confirm", "--demo-port", port, "--persistent", persistent, "--log", second);
        Assert.True(next.ExitCode == 143, "exit " + next.ExitCode + ": " + next.Stdout + next.Stderr);
        // A TextTip line would show that the update view had come up again, which this start must
        // skip.
        Assert.DoesNotContain(File.ReadAllLines(second), l => l.Contains("TextTip", StringComparison.Ordinal) || l.StartsWith("ERROR", StringComparison.Ordinal));
        shot = new Shot(game);
        Assert.True(shot.Near(shot.At(-600, 300), s_gameBackdrop), "no game backdrop at the corner: " + shot.At(-600, 300));
        Assert.True(shot.Near(shot.At(0, 250), s_gameLogo), "no logo at the top of the start panel: " + shot.At(0, 250));
        // The same point where the first screenshot had to show the bar, so this check fails if
        // the loading view stays on top.
        Assert.False(shot.Near(shot.At(-395, -180), s_barTrack) || shot.Near(shot.At(-395, -180), s_barFill), "the loading bar is still drawn over the game");
        // The tolerance of 40 instead of 8 also counts glyph edge pixels that are partly blended
        // with the backdrop.
        var title = shot.Count(-450, 450, 120, 190, p => shot.Near(p, s_gameTitle, 40));
        Assert.True(title > 300, "only " + title + " title-coloured pixels in the line of the game's title");
    }

    private static Process Start(params string[] args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static string FreePort()
    {
        // Port 0 makes the system pick an unused port. The listener is stopped before the number
        // is returned, since tessera could not bind the port while it is held.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A screenshot read in canvas units: from the screen centre, y up, on the 1280×720 canvas.</summary>
    private sealed class Shot
    {
        private readonly byte[] _pixels;
        private readonly int _width;
        private readonly int _height;
        private readonly float _scale;

        public Shot(string path)
        {
            _pixels = PngReader.ReadRgba(path, out _width, out _height);
            // The scale comes from the width alone, so the image must have the canvas's 16:9
            // shape: 1280 pixels wide gives 1, 2560 gives 2.
            _scale = _width / 1280f;
        }

        public (int R, int G, int B) At(float x, float y)
        {
            // Image rows run downwards, so y is subtracted. At 1280×720, At(-600, 300) reads
            // column 640 - 600 = 40, row 360 - 300 = 60. Nothing is clamped: x must stay below 640
            // and y above -360, or the index leaves its row or the image.
            var px = (int)((_width / 2f) + (x * _scale));
            var py = (int)((_height / 2f) - (y * _scale));
            var i = ((py * _width) + px) * 4;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }

        /// <summary>
        /// The tolerance applies to each channel separately and includes the limit itself.
        /// </summary>
        public bool Near((int R, int G, int B) pixel, (int R, int G, int B) expected, int tolerance = 8) =>
            Math.Abs(pixel.R - expected.R) <= tolerance && Math.Abs(pixel.G - expected.G) <= tolerance && Math.Abs(pixel.B - expected.B) <= tolerance;

        public int Count(float left, float right, float bottom, float top, Func<(int R, int G, int B), bool> match)
        {
            var count = 0;
            // One step is one image pixel, so a count grows with the square of the scale: at scale
            // 2 the step is 0.5 units and the same area yields about four times as many hits. The
            // thresholds in the test are therefore least strict on larger images.
            for (var y = bottom; y <= top; y += 1 / _scale)
            {
                for (var x = left; x <= right; x += 1 / _scale)
                {
                    count += match(At(x, y)) ? 1 : 0;
                }
            }

            return count;
        }
    }
}
