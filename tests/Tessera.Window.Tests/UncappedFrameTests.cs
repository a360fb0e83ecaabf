using System.Globalization;

namespace Tessera.Window.Tests;

/// <summary>
/// Uncapped frames are shown one frame late, while the renderer finishes them behind the next frame's scripts;
/// a screenshot still shows exactly the frame it names.
/// </summary>
[Trait("Category", "Window")]
public sealed class UncappedFrameTests : IDisposable
{
    private readonly BenchSceneRun _scene = new();

    public void Dispose() => _scene.Dispose();

    private async Task<byte[]> ShotAt(int frame, bool uncapped)
    {
        var png = Path.Combine(_scene.Dir, (uncapped ? "uncapped-" : "capped-") + frame + ".png");
        await _scene.Run([], "--frames", (frame + 5).ToString(CultureInfo.InvariantCulture), "--screenshot", png,
            "--at-frame", frame.ToString(CultureInfo.InvariantCulture), "--setting", "UncappedFrameRate=" + (uncapped ? "true" : "false"));
        return PngReader.ReadRgba(png, out _, out _);
    }

    [Fact]
    public async Task An_uncapped_screenshot_shows_the_same_frame_as_a_capped_one()
    {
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
