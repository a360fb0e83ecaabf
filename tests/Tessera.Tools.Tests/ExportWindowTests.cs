/*
 * Exports a game that paints its whole window orange, then checks the real window: by its title on
 * Linux, and by the pixels of a screenshot under Wine. Both tests end the game through a file. The
 * Lua script keeps trying to open a given path and quits once it exists, so the test decides when
 * the window may close. On Linux the test writes that file after finding the window, and under
 * Wine the screenshot itself is the file.
 */
using System.Diagnostics;
using StbImageSharp;
using Tessera.Testing.Shell;

namespace Tessera.Tools.Tests;

/// <summary>Player builds in a real window: the Linux build started with no arguments, the Windows build under Wine.</summary>
[Trait("Category", "Window")]
public sealed class ExportWindowTests : IDisposable
{
    private readonly Scratch _dir = new();

    /// <summary>
    /// The constructor runs before each test, so a missing display fails the test at once with
    /// instructions instead of a later timeout.
    /// </summary>
    public ExportWindowTests() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need an X display, and DISPLAY is not set. Start one (Xvfb -displayfd 1 &, then export DISPLAY=:N with the number it prints) or run .ci/run, which does.");

    public void Dispose() => _dir.Dispose();

    /// <summary>A game that fills the window with orange and quits once <paramref name="quitFlag"/> exists (never when null).</summary>
    private string Game(string? quitFlag)
    {
        var game = _dir["game"];
        Assert.Equal(0, Processes.Tools("new", game).ExitCode);
        var settings = Path.Combine(game, "tessera.settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"UpdateMode\": true", "\"UpdateMode\": false", StringComparison.Ordinal));
        // FLAG becomes a Lua literal: nil without a path, which turns the check off, or a quoted
        // string with its backslashes doubled. For example, Z:\tmp\a.png is written as
        // 'Z:\\tmp\\a.png', which Lua reads back as the single-backslash path.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local KE = KorvaEngine
            local canvas = KE.UI.DefaultControls.CreateCanvas("C", KE.Vector2.New(1280, 720))
            local fill = KE.SceneObject.New("Fill", typeof(KE.RectTransform))
            fill.Transform:SetParent(canvas.Transform, false)
            fill.Transform.AnchorMin = KE.Vector2.New(0, 0)
            fill.Transform.AnchorMax = KE.Vector2.New(1, 1)
            fill.Transform.SizeDelta = KE.Vector2.New(0, 0)
            fill:AddComponent(typeof(KE.UI.Image)).Color = KE.Color.New(1, 0.5, 0, 1)
            local flag = FLAG
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code == 1 and flag then
                local f = io.open(flag, "r")
                if f then f:close() KE.Application.Quit() end
              end
            end
            print("window game ran")
            """.Replace("FLAG", quitFlag is null ? "nil" : "'" + quitFlag.Replace("\\", "\\\\", StringComparison.Ordinal) + "'", StringComparison.Ordinal));
        return game;
    }

    [Fact]
    public async Task A_linux_export_opens_its_window_titled_after_the_game_with_no_arguments()
    {
        var flag = _dir["quit.flag"];
        var folder = _dir["out"];
        var icon = Path.Combine(_dir.Path, "icon.png");
        // A 2 by 2 image with four bytes per pixel, 16 bytes in all, with every pixel opaque.
        File.WriteAllBytes(icon, Tessera.Platform.Content.ImageDecoder.EncodePng(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]));
        var export = Processes.Tools("export", Game(flag), folder, "--target", "linux-x64", "--name", "Orange Run", "--icon", icon, "--runtime", PlayerRuntimes.For("linux-x64"));
        Assert.True(export.ExitCode == 0, export.All);

        var data = Directory.CreateDirectory(_dir["xdg"]).FullName;
        var start = new ProcessStartInfo(Path.Combine(folder, "Orange Run"))
        {
            WorkingDirectory = Directory.CreateDirectory(_dir["elsewhere"]).FullName,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_DATA_HOME"] = data;
        using var game = Process.Start(start)!;
        // Both pipes are read from the start, so the game cannot block on a full one while the
        // test polls for its window.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!WindowNamed("Orange Run"))
            {
                // The output is awaited only once the game has exited. The reads finish when the
                // pipes close, so awaiting them while the game still runs would hang the test
                // instead of failing it.
                Assert.True(DateTime.UtcNow < deadline && !game.HasExited, "no window titled 'Orange Run' within 60 s" + (game.HasExited ? ": " + await stdout + await stderr : ""));
                await Task.Delay(200);
            }

            // Written only after the window was found, since the game quits as soon as it can open
            // this file.
            File.WriteAllText(flag, "quit");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit within 60 s of its flag");
        }
        finally
        {
            // Reached with the game still running when an assertion above failed. Killing it also
            // closes the pipes.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }

        var (output, errors) = (await stdout, await stderr);
        Assert.True(game.ExitCode == 0, output + errors);
        Assert.Contains("window game ran", output);
        // The export was given an icon, so a message about the window icon on the error stream
        // fails the test.
        Assert.DoesNotContain("window icon", errors);
        Assert.True(Directory.Exists(Path.Combine(data, "Orange Run", "unpack")));
    }

    [Fact]
    public void A_windows_export_draws_its_window_under_wine()
    {
        // A player build unpacks its content before the game runs, so the shot waits for the game's line; the
        // game quits once its screenshot is there.
        var output = _dir["win"];
        var png = Path.Combine(_dir.Path, "wine.png");
        // Wine maps drive Z: to the host's root by default, so /tmp/x/wine.png becomes
        // Z:\tmp\x\wine.png. The test reads the host path and the game uses the Wine path, both
        // naming one file.
        var shot = "Z:" + png.Replace('/', '\\');
        var export = Processes.Tools("export", Game(shot), output, "--target", "win-x64", "--name", "Orange Run", "--runtime", PlayerRuntimes.For("win-x64"));
        Assert.True(export.ExitCode == 0, export.All);

        var prefix = Directory.CreateDirectory(_dir["wine"]).FullName;
        // The same path is the screenshot's target and the game's quit flag, so the game ends by
        // itself once the shot exists. The --when text must match the line that the script prints.
        var run = Wine.Run(prefix, Path.Combine(output, "Orange Run.exe"), "--screenshot", shot, "--when", "window game ran");
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.All);
        Assert.Contains("window game ran", run.Stdout);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        // One point is the centre and the other lies towards the lower left, so a fill covering
        // only the middle fails. At 1280 by 720 they are (640, 360) and (320, 540).
        foreach (var (x, y) in new[] { (image.Width / 2, image.Height / 2), (image.Width / 4, image.Height * 3 / 4) })
        {
            // Rows follow one another from the top with four bytes per pixel. At a width of 1280,
            // pixel (640, 360) starts at (360 * 1280 + 640) * 4 = 1845760.
            var i = ((y * image.Width) + x) * 4;
            var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            // The script's colour (1, 0.5, 0) is about (255, 128, 0) in bytes. The ranges leave
            // room for small rounding or colour differences.
            Assert.True(r > 230 && g is > 100 and < 155 && b < 30, $"pixel ({x}, {y}) is ({r}, {g}, {b}), not the game's orange");
        }
    }

    /// <summary>
    /// Asks xdotool for windows by title. The name is a pattern, so the anchors demand the whole
    /// title, and a match needs both a zero exit code and at least one printed window id.
    /// </summary>
    private static bool WindowNamed(string name)
    {
        var start = new ProcessStartInfo("xdotool") { ArgumentList = { "search", "--name", "^" + name + "$" }, RedirectStandardOutput = true, RedirectStandardError = true };
        using var search = Process.Start(start)!;
        var found = search.StandardOutput.ReadToEnd();
        search.WaitForExit();
        return search.ExitCode == 0 && found.Trim().Length > 0;
    }
}
