/*
 * Each update test prepares content, fills the disk at a chosen moment, expects a failed start,
 * frees the space and starts again on the same writable folder. What the failed run left there is
 * the state under test, so nothing is cleaned between the two runs. Run starts the process and
 * waits for it, which is why a fill during the download has to be scheduled beforehand. The last
 * test leaves the update path out and runs a plain script that floods the log.
 */
using System.Text.Json;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// The real <c>tessera</c> with its writable folder on a small real disk that fills before extraction, during the
/// download, before installation and during play: every stage fails with its notice and exit 1 (never an abort),
/// the log keeps going on standard error, and the next start after space returns carries on.
/// </summary>
[Collection("update processes")]
public sealed class FullDiskTests : IDisposable
{
    private readonly UpdateContent _content;
    private readonly SmallDisk _disk = new(8);

    public FullDiskTests()
    {
        // The flag is static, so it holds for the whole test process. Run passes no frame limit,
        // so a successful start has to end by itself.
        UpdateContent.QuitAfterMain = true;
        _content = new UpdateContent();
    }

    public void Dispose()
    {
        _disk.Dispose();
        _content.Dispose();
    }

    private string Persistent => _disk.Path;

    /// <summary>
    /// Where the download is kept. The tests watch its size, measure it after a failure and put a
    /// finished package here themselves.
    /// </summary>
    private string PackageFile => Path.Combine(Persistent, "update", "update_v1.0.1.zip");

    // No --log: the run's own log lives on the full disk too.
    private TesseraProcess.Result Run() => TesseraProcess.Run(
    [
        "--headless", "--data", _content.Data, "--persistent", Persistent, "--auto-confirm", "--settings", WriteSettings(),
    ]);

    /// <summary>
    /// Written anew for each run from the current content settings, and outside the writable
    /// folder, so a full disk does not stop the test from writing it.
    /// </summary>
    private string WriteSettings()
    {
        var path = Path.Combine(_content.Root, "tessera.settings.json");
        // The texts "true" and "false" become JSON booleans; other values stay strings.
        File.WriteAllText(path, JsonSerializer.Serialize(_content.Settings()
            .ToDictionary(p => p.Key, p => p.Value is "true" or "false" ? (object)(p.Value == "true") : p.Value)));
        return path;
    }

    /// <summary>
    /// The notice may come on either stream. No "main.lua of" on standard output shows that the
    /// game's script was not reached after the failure.
    /// </summary>
    private static void AssertFailedWith(TesseraProcess.Result result, string notice)
    {
        var all = result.Stdout + result.Stderr;
        Assert.True(result.ExitCode == 1, "exit " + result.ExitCode + ": " + all);
        Assert.Contains(notice, all);
        Assert.DoesNotContain("Tessera stopped", all);
        Assert.DoesNotContain("main.lua of", result.Stdout);
    }

    [Fact]
    public void A_disk_full_before_extraction_fails_extraction_and_the_next_start_extracts()
    {
        _content.WritePackaged("1.0.0", extra: 300);
        _disk.Fill();

        AssertFailedWith(Run(), "更新包解压失败，请检查手机存储空间是否充足");

        // The second run differs from the first only in the free space, so its success shows that
        // the failed extraction left nothing that blocks a new one.
        _disk.Free();
        var again = Run();
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("main.lua of 1.0.0", again.Stdout);
    }

    [Fact]
    public void A_disk_that_fills_during_the_download_fails_it_and_the_next_start_resumes()
    {
        _content.WritePackaged("1.0.0");
        var size = _content.Package("1.0.1", padding: 400_000).Length;
        // The server stops for two seconds after 150,000 bytes. That gives the watcher time to
        // fill the disk while the download is surely unfinished.
        _content.Server.Stall = StallMode.Pause;
        _content.Server.StallPath = "update_v1.0.1";
        _content.Server.PauseAfter = 150_000;
        _content.Server.PauseFor = TimeSpan.FromSeconds(2);
        // Below the pause: the file's own buffer may still hold the last bytes before it.
        var fill = _disk.FillWhen(() => File.Exists(PackageFile) && new FileInfo(PackageFile).Length >= 80_000, TimeSpan.FromSeconds(60));

        AssertFailedWith(Run(), "更新包下载失败，请检查您的网络与存储空间");
        // Checked so that a failure for another reason, with the disk never filled, does not pass
        // as the expected one.
        Assert.True(fill.IsCompletedSuccessfully, fill.Exception?.ToString());
        var kept = new FileInfo(PackageFile).Length;
        // At least what triggered the fill must remain, and no more than the server sent before
        // its pause.
        Assert.InRange(kept, 80_000, 150_000);

        _disk.Free();
        _content.Server.Stall = StallMode.None;
        var again = Run();
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("main.lua of 1.0.1", again.Stdout);
        // The resumed request has to start at the first missing byte: with 100,000 bytes kept, the
        // range begins at 100000. A download from zero would fail here.
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=" + kept + "-" + size);
    }

    [Fact]
    public void A_disk_full_before_installation_keeps_the_verified_package_for_the_next_start()
    {
        _content.WritePackaged("1.0.0");
        var package = _content.Package("1.0.1", padding: 300_000);
        // With 1.0.1 withdrawn the first start runs without the update and prepares the writable
        // folder. The package bytes stay in memory to be placed by hand afterwards.
        _content.Unlist();
        var first = Run();
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);

        // The package as a finished download left it; then the disk fills before the start that installs it.
        _content.Publish("1.0.1", package);
        Directory.CreateDirectory(Path.GetDirectoryName(PackageFile)!);
        File.WriteAllBytes(PackageFile, package);
        _disk.Fill();

        AssertFailedWith(Run(), "更新包解压失败，请检查手机存储空间是否充足");
        // Compared byte for byte, because the next start can only skip the download if the failed
        // installation left the package whole.
        Assert.Equal(package, File.ReadAllBytes(PackageFile));

        _disk.Free();
        var again = Run();
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("main.lua of 1.0.1", again.Stdout);
        // The request list covers all three starts, so no package was fetched in any of them.
        // Requests with other methods are allowed.
        Assert.DoesNotContain(_content.Server.Requests, r => r.Method == "GET" && r.Path.Contains(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_that_prints_on_a_full_disk_keeps_running_and_says_once_that_the_log_file_cannot_be_written()
    {
        // Both folders lie on the small disk and must be written before it is filled. The script
        // prints over 900,000 characters, so the log is hit by failing writes again and again.
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_disk.Path, """
            for i = 1, 3000 do print("line " .. i .. " " .. string.rep("x", 300)) end
            io.write("the game ran to its end\n")
            io.flush()
            KorvaEngine.Application.Quit()
            """);
        _disk.Fill();

        // Run is not used here, as there is no update content. Both bundle modes are off so that
        // the plain script folder is used.
        var result = TesseraProcess.Run(["--headless", "--data", data, "--persistent", persistent,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"]);

        Assert.True(result.ExitCode == 0, "exit " + result.ExitCode + ": " + result.Stdout + result.Stderr);
        Assert.Contains("the game ran to its end", result.Stdout);
        Assert.Contains("line 3000 ", result.Stdout);
        // Thousands of failed log lines must lead to exactly one warning.
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal) && l.Contains("the log file", StringComparison.Ordinal));
    }
}
