using System.Globalization;

namespace Tessera.Window.Tests;

/// <summary>The drawing benchmark's scene in a real window does not fault its vertex memory in again every frame.</summary>
public sealed class DrawingPageFaultTests : IDisposable
{
    private readonly BenchSceneRun _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Minor page faults of one uncapped run of the scene for <paramref name="frames"/> frames.</summary>
    private async Task<long> FaultsOf(int frames)
    {
        var counts = Path.Combine(_scene.Dir, "faults-" + frames);
        await _scene.Run(["/usr/bin/time", "-f", "%R", "-o", counts], "--frames", frames.ToString(CultureInfo.InvariantCulture), "--setting", "UncappedFrameRate=true");
        return long.Parse(File.ReadAllText(counts).Trim(), CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Frames_of_2000_moving_sprites_cause_few_page_faults()
    {
        var few = await FaultsOf(30);
        var many = await FaultsOf(230);
        // Handing the renderer's freed vertex memory back made about 400 faults a frame on this scene.
        var perFrame = (many - few) / 200.0;
        Assert.True(perFrame < 100, "page faults a frame: " + perFrame + " (" + few + " for 30 frames, " + many + " for 230)");
    }
}
