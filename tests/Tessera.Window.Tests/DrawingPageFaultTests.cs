using System.Diagnostics;
using System.Globalization;
using Tessera.Testing;

namespace Tessera.Window.Tests;

/// <summary>The drawing benchmark's scene in a real window does not fault its vertex memory in again every frame.</summary>
public sealed class DrawingPageFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-faults-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>Minor page faults of one uncapped run of the scene for <paramref name="frames"/> frames.</summary>
    private async Task<long> FaultsOf(int frames)
    {
        var shell = ShellProcess.StartInfo();
        var counts = Path.Combine(_dir, "faults-" + frames);
        var start = new ProcessStartInfo("/usr/bin/time")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])["-f", "%R", "-o", counts, shell.FileName, .. shell.ArgumentList, BenchScene.Folder(),
            "--persistent", Path.Combine(_dir, "p"), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--setting", "UncappedFrameRate=true"])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "tessera did not finish");
        Assert.True(process.ExitCode == 0, await error);
        return long.Parse(File.ReadAllText(counts).Trim(), CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Frames_of_2000_moving_sprites_cause_few_page_faults()
    {
        Directory.CreateDirectory(_dir);
        var few = await FaultsOf(30);
        var many = await FaultsOf(230);
        // Handing the renderer's freed vertex memory back made about 400 faults a frame on this scene.
        var perFrame = (many - few) / 200.0;
        Assert.True(perFrame < 100, "page faults a frame: " + perFrame + " (" + few + " for 30 frames, " + many + " for 230)");
    }
}
