using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>The update view drawn by the real process in a window: the loading screen with a notice in Chinese.</summary>
[Trait("Category", "Window")]
public sealed class UpdateViewWindowTests : WindowTest, IDisposable
{
    private readonly UpdateContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>A damaged view bundle in the unpack folder gives way to the built-in templates: the notice is drawn all the same.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_refused_version_request_draws_its_notice_over_the_loading_screen(bool damagedViewBundle)
    {
        _content.WritePackaged("1.0.0");
        _content.Server.VersionAnswer = """{"errorCode":7}""";
        var settings = Path.Combine(_content.Root, "tessera.settings.json");
        File.WriteAllText(settings, System.Text.Json.JsonSerializer.Serialize(_content.Settings()
            .ToDictionary(p => p.Key, p => p.Value is "true" or "false" ? (object)(p.Value == "true") : p.Value)));
        if (damagedViewBundle)
        {
            // A first start extracts the content; then the view bundle beside it is damaged.
            using (var first = Process.Start(StartInfo("--headless", "--data", _content.Data, "--persistent", _content.Persistent, "--settings", settings))!)
            {
                _ = first.StandardOutput.ReadToEndAsync();
                _ = first.StandardError.ReadToEndAsync();
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(90)), "the first start did not end");
            }

            File.WriteAllBytes(Path.Combine(_content.Unpack, "views_update.korva3d"), [1, 2, 3, 4]);
        }

        var png = Path.Combine(_content.Root, "view.png");
        var log = Path.Combine(_content.Root, "run.log");
        // The notice follows the version server's answer, so the shot is the first frame after the view shows it.
        var run = await ScriptShot.WhenAsync(png, "UpdateView TextTip:", "--data", _content.Data, "--persistent", _content.Persistent, "--settings", settings, "--log", log);
        // The notice stays on screen for the player; the run still counts as failed.
        Assert.True(run.ExitCode == 1, "exit " + run.ExitCode + ": " + run.Stdout + run.Stderr);
        Assert.Contains(File.ReadAllLines(log), l => l.EndsWith("UpdateView TextTip: 请求版本信息失败，请检查您的网络是否畅通。(7)", StringComparison.Ordinal));
        Assert.Equal(damagedViewBundle, File.ReadAllLines(log).Any(l => l.EndsWith("Failed to load update_view AssetBundle!", StringComparison.Ordinal)));

        var pixels = PngReader.ReadRgba(png, out var width, out var height);
        var scale = width / 1280f;
        (int R, int G, int B) At(float x, float y)
        {
            // Canvas units from the screen centre, y up; the image rows run top down.
            var px = (int)((width / 2f) + (x * scale));
            var py = (int)((height / 2f) - (y * scale));
            var i = ((py * width) + px) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2]);
        }

        // The dialog's light panel, dimmed backdrop around it, and dark glyphs in the line of the tip text.
        Assert.True(At(0, 150).R > 200, "no light panel at the centre: " + At(0, 150));
        Assert.True(At(-600, 300).R < 40, "no dark loading screen at the corner: " + At(-600, 300));
        var glyphs = 0;
        for (var y = 20f; y <= 80; y += 1 / scale)
        {
            for (var x = -300f; x <= 300; x += 1 / scale)
            {
                glyphs += At(x, y).R < 110 ? 1 : 0;
            }
        }

        Assert.True(glyphs > 300, "only " + glyphs + " glyph pixels where the notice text is");
    }

    private static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
