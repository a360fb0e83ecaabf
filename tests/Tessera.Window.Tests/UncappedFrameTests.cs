using System.Diagnostics;
using System.Globalization;
using Tessera.Testing;

namespace Tessera.Window.Tests;

/// <summary>
/// Uncapped frames are shown one frame late, while the renderer finishes them behind the next frame's scripts;
/// a screenshot still shows exactly the frame it names.
/// </summary>
[Trait("Category", "Window")]
public sealed class UncappedFrameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-uncapped-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<byte[]> ShotAt(int frame, bool uncapped)
    {
        var png = Path.Combine(_dir, (uncapped ? "uncapped-" : "capped-") + frame + ".png");
        var start = ShellProcess.StartInfo();
        foreach (var arg in (string[])[BenchScene.Folder(), "--persistent", Path.Combine(_dir, "p"), "--frames", (frame + 5).ToString(CultureInfo.InvariantCulture),
            "--screenshot", png, "--at-frame", frame.ToString(CultureInfo.InvariantCulture), "--setting", "UncappedFrameRate=" + (uncapped ? "true" : "false")])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "tessera did not finish");
        Assert.True(process.ExitCode == 0, await error);
        return PngReader.ReadRgba(png, out _, out _);
    }

    [Fact]
    public async Task An_uncapped_screenshot_shows_the_same_frame_as_a_capped_one()
    {
        Directory.CreateDirectory(_dir);
        // The sprites move a fixed step a frame, so frames 20 and 21 differ and each names one picture.
        var capped = await ShotAt(20, uncapped: false);
        var uncapped = await ShotAt(20, uncapped: true);
        var next = await ShotAt(21, uncapped: true);
        var lit = 0;
        for (var i = 0; i < capped.Length; i += 4)
        {
            lit += capped[i] + capped[i + 1] + capped[i + 2] > 0 ? 1 : 0;
        }

        Assert.True(lit > 100_000, "lit pixels: " + lit);
        Assert.True(capped.AsSpan().SequenceEqual(uncapped), "the uncapped frame 20 differs from the capped one");
        Assert.False(next.AsSpan().SequenceEqual(uncapped), "frames 20 and 21 are the same picture");
    }
}
