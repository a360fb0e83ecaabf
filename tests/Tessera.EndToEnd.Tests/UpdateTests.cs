/*
 * Runs the game process against content and a server held by UpdateContent, and judges it by exit
 * code, output, log and the files left on disk. Each test writes packaged content, adds packages
 * or server faults, then starts the process with Args. Runs expected to end by themselves go
 * through TesseraProcess.Run; runs to be killed go through Start and WaitForLine, which polls the
 * log for the moment to act. Content and persistent folder stay in place within a test, so a
 * second start continues from what the first left.
 */
using System.Diagnostics;
using Tessera.Testing.Shell;
using Xunit.Abstractions;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// The hot update through the real <c>tessera</c> process against a loopback server started here: its log and
/// the update view's texts, restarts after a dropped connection, and processes killed part way.
/// </summary>
[Collection("update processes")]
public sealed class UpdateTests : IDisposable
{
    private readonly UpdateContent _content;

    private readonly ITestOutputHelper _output;

    public UpdateTests(ITestOutputHelper output)
    {
        _output = output;
        // Static, and set before the content is built. Args passes no frame limit, so a run that
        // gets as far as main.lua has to end without one.
        UpdateContent.QuitAfterMain = true;
        _content = new UpdateContent();
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Rewrites the settings file on every call, so the process gets the content's settings as they
    /// are at that moment.
    /// </summary>
    private string[] Args(string log, params string[] more) =>
    [
        "--headless", "--data", _content.Data, "--persistent", _content.Persistent, "--log", log, "--auto-confirm",
        "--settings", WriteSettings(), .. more,
    ];

    private string WriteSettings()
    {
        var path = Path.Combine(_content.Root, "tessera.settings.json");
        // The strings "true" and "false" become JSON booleans; all other values stay strings.
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(_content.Settings()
            .ToDictionary(p => p.Key, p => p.Value is "true" or "false" ? (object)(p.Value == "true") : p.Value)));
        return path;
    }

    [Fact]
    public void First_start_extracts_then_one_update_installs_and_the_scripts_of_the_update_run()
    {
        _content.WritePackaged("1.0.0", extra: 20);
        var package = _content.Package("1.0.1", padding: 50_000);
        var log = Path.Combine(_content.Root, "first.log");
        var result = TesseraProcess.Run(Args(log));

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.1", result.Stdout);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        // The 20 extra files and five that the packaged content has anyway; the extraction test
        // below counts 405 for 400 extra in the same way.
        Assert.Equal(25, lines.Count(l => l.Contains(" 解压文件完成：", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith(" 游戏还没解压", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" UpdateView TextSub: 解压完毕", StringComparison.Ordinal));
        // The size is shown in units of 1024 bytes with at most two decimals and no trailing
        // zeros: 51200 bytes read "50K" and 51712 read "50.5K".
        Assert.Contains(lines, l => l.EndsWith(" UpdateView TextTip: 是否下载" + Math.Round(package.Length / 1024m, 2, MidpointRounding.ToEven)
            .ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "K更新包？", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" UpdateView TextSub: 下载完毕", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" 解压版本：1.0.1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" AppConfig.Version:1.0.1", StringComparison.Ordinal));

        // The next start finds nothing to extract and nothing new.
        _content.Unlist();
        var again = TesseraProcess.Run(Args(Path.Combine(_content.Root, "second.log")));
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.Contains("main.lua of 1.0.1", again.Stdout);
        var second = File.ReadAllLines(Path.Combine(_content.Root, "second.log"));
        Assert.DoesNotContain(second, l => l.Contains("解压文件完成", StringComparison.Ordinal));
        Assert.DoesNotContain(second, l => l.Contains("UpdateView TextTip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_dropped_in_the_second_of_three_packages_resumes_on_the_next_start()
    {
        _content.WritePackaged("1.0.0");
        // ToArray builds the three packages now, and once. Left lazy, they would not exist until
        // sizes is first used, after the first run.
        var sizes = new[] { 30_000, 60_000, 20_000 }.Select((pad, i) => (long)_content.Package("1.0." + (i + 1), padding: pad).Length).ToArray();
        // The cut falls inside the second package, whose padding alone is 60000 bytes, so the
        // first is complete and the third not yet begun.
        _content.Server.DropPath = "update_v1.0.2";
        _content.Server.DropAfter = 25_000;
        var log = Path.Combine(_content.Root, "dropped.log");
        using (var process = Start(Args(log)))
        {
            WaitForLine(process, log, " UpdateView TextTip: 更新包下载失败，请检查您的网络与存储空间");
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("ERROR", StringComparison.Ordinal));
        // Turns the drop off, so the second start can finish the download.
        _content.Server.DropAfter = -1;
        var resumedLog = Path.Combine(_content.Root, "resumed.log");
        var result = TesseraProcess.Run(Args(resumedLog));
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.3", result.Stdout);
        // The first package is complete and 25000 bytes of the second are kept, so what is left is
        // the rest of the second and all of the third.
        var remaining = sizes.Sum() - sizes[0] - 25_000;
        Assert.Contains(File.ReadAllLines(resumedLog), l => l.EndsWith(" UpdateView TextTip: 是否继续上次中断的更新包下载(剩余"
            + Math.Round(remaining / 1024m, 2, MidpointRounding.ToEven).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "K)？", StringComparison.Ordinal));
        // The resumed request begins at byte 25000, the first one not yet held, which shows that
        // the kept part was not fetched again.
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=25000-" + sizes[1]);
    }

    /// <summary>Runs that end in a notice: its text, and the content left as it was before the update.</summary>
    [Theory]
    [InlineData("base version", "游戏版本过低，请重新下载！")]
    [InlineData("bad signature", "更新包解压失败，请检查手机存储空间是否充足")]
    [InlineData("escaping entry", "更新包解压失败，请检查手机存储空间是否充足")]
    public void Refused_updates_end_in_their_notice_and_leave_the_content(string fault, string notice)
    {
        _content.WritePackaged("1.0.0");
        // The second case signs a single unrelated byte, so the signature is well formed but does
        // not match the package. The last case adds an entry whose path climbs two folders up.
        _ = fault switch
        {
            "base version" => _content.Package("1.0.1", baseVersion: "1.1.0"),
            "bad signature" => _content.Package("1.0.1", signature: _content.Sign([7])),
            _ => _content.Package("1.0.1", extra: [("../../outside.txt", "x")]),
        };
        var log = Path.Combine(_content.Root, "refused-update.log");
        using (var process = Start(Args(log)))
        {
            WaitForLine(process, log, " UpdateView TextTip: " + notice);
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        // The packaged content was extracted, and nothing of the refused update replaced it.
        Assert.Equal("1.0.0", _content.UnpackedVersion());
        Assert.False(File.Exists(Path.Combine(_content.Root, "outside.txt")));
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "outside.txt")));
    }

    [Fact]
    public void A_server_that_ignores_ranges_still_gives_a_whole_package()
    {
        _content.WritePackaged("1.0.0");
        var package = _content.Package("1.0.1", padding: 40_000);
        Directory.CreateDirectory(_content.UpdateFolder);
        // Plays an interrupted download by leaving the first 1000 bytes in place, so the game asks
        // for the rest. The server then sends the whole package, and appending that to the 1000
        // bytes would give a broken zip.
        File.WriteAllBytes(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip"), package[..1000]);
        _content.Server.IgnoreRange = true;
        var log = Path.Combine(_content.Root, "ranges.log");
        var result = TesseraProcess.Run(Args(log));

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.1", result.Stdout);
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("WARN", StringComparison.Ordinal) && l.Contains("ignored the range", StringComparison.Ordinal));
    }

    [Fact]
    public void Off_a_local_network_the_question_says_so()
    {
        _content.WritePackaged("1.0.0");
        // Two megabytes of padding bring the size into the range shown in M. The shift by 20 in
        // the expected text drops the remainder, so a little over 2097152 bytes reads "2M".
        var package = _content.Package("1.0.1", padding: 2 << 20);
        var log = Path.Combine(_content.Root, "carrier.log");
        var result = TesseraProcess.Run(Args(log, "--reachability", "carrier"));

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.1", result.Stdout);
        Assert.Contains(File.ReadAllLines(log), l => l.EndsWith(" UpdateView TextTip: 当前为非WIFI网络，是否下载" + (package.Length >> 20) + "M更新包？", StringComparison.Ordinal));
    }

    /// <summary>
    /// An HTTP status appears in square brackets, an errorCode from the answer's body in round
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(304, "{}", "[304]")]
    [InlineData(200, """{"errorCode":7}""", "(7)")]
    public void A_refused_version_request_shows_its_notice(int status, string body, string reason)
    {
        _content.WritePackaged("1.0.0");
        _content.Server.VersionStatus = status;
        _content.Server.VersionAnswer = body;
        var log = Path.Combine(_content.Root, "refused.log");
        var notice = "请求版本信息失败，请检查您的网络是否畅通。" + reason;

        // Without a window nobody can press the notice's button: the run ends on its own and reports the failure.
        var result = TesseraProcess.Run(Args(log));
        Assert.True(result.ExitCode == 1, "exit " + result.ExitCode + ": " + result.Stdout + result.Stderr);
        Assert.Contains("update failed: " + notice, result.Stderr);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.EndsWith(" UpdateView TextTip: " + notice, StringComparison.Ordinal));
        // The version line is absent, so the run stopped before it got that far.
        Assert.DoesNotContain(lines, l => l.Contains("AppConfig.Version:", StringComparison.Ordinal));
    }

    [Fact]
    public void Control_characters_of_a_version_answer_reach_the_terminal_and_the_log_escaped()
    {
        _content.WritePackaged("1.0.0");
        // After the JSON come a terminal sequence that sets the window title, a carriage return
        // and one that erases the line. Printed raw, they would act on the terminal instead of
        // being shown.
        _content.Server.VersionAnswer = "{\"errorCode\":0}\u001b]0;owned\u0007\r\u001b[2K";
        var log = Path.Combine(_content.Root, "escaped.log");

        var result = TesseraProcess.Run(Args(log));
        var text = File.ReadAllText(log);
        foreach (var output in new[] { result.Stdout, result.Stderr, text })
        {
            Assert.DoesNotContain('\u001b', output);
            Assert.DoesNotContain('\u0007', output);
        }

        // Line ends of the log are normalized first, since on Windows they contain a carriage
        // return of their own.
        Assert.DoesNotContain('\r', result.Stdout + text.Replace(Environment.NewLine, "\n", StringComparison.Ordinal));
        // A raw string literal, so \x1b here is four visible characters and not the escape
        // character.
        Assert.Contains("""{"errorCode":0}\x1b]0;owned\x07\r\x1b[2K""", text);
    }

    [Fact]
    public void A_process_killed_during_extraction_extracts_again_on_the_next_start()
    {
        // Many files stretch the extraction, so the kill after the first logged file lands while
        // others are still to come.
        _content.WritePackaged("1.0.0", extra: 400);
        var log = Path.Combine(_content.Root, "killed.log");
        using (var process = Start(Args(log)))
        {
            WaitForLine(process, log, " 解压文件完成：");
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        // Either nothing reached the unpack folder, or the whole extraction did.
        Assert.True(!Directory.Exists(_content.Unpack) || File.Exists(Path.Combine(_content.Unpack, "files.txt")));
        var result = TesseraProcess.Run(Args(Path.Combine(_content.Root, "restart.log")));
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.0", result.Stdout);
        Assert.Equal(406, Directory.GetFiles(_content.Unpack, "*", SearchOption.AllDirectories).Length); // the list, its 405 files
    }

    /// <summary>
    /// Kills the process at random moments of installing two packages of many files; after each kill the unpack
    /// folder either claims the old version, or claims a new one and holds every file of it. The next start then
    /// always ends with the newest content.
    /// </summary>
    [Fact]
    public void Processes_killed_at_random_points_of_installation_leave_consistent_content()
    {
        _content.WritePackaged("1.0.0");
        // Each file's text names its version, so a folder mixing files of two versions fails the
        // comparison below.
        var files = Enumerable.Range(0, 300).Select(i => ("res/f" + i + ".txt", "content " + i)).ToArray();
        _content.Package("1.0.1", extra: [("res/", ""), .. files.Select(f => (f.Item1, f.Item2 + " of 1.0.1"))]);
        _content.Package("1.0.2", extra: [("res/", ""), .. files.Select(f => (f.Item1, f.Item2 + " of 1.0.2"))]);
        var random = new Random(1602);
        var killedMidway = 0;
        // The persistent folder carries over, so each round starts from the state the last kill
        // left.
        for (var round = 0; round < 20; round++)
        {
            var log = Path.Combine(_content.Root, "kill" + round + ".log");
            using (var process = Start(Args(log)))
            {
                if (WaitForLine(process, log, " 解压资源:", allowExit: true))
                {
                    // A wait of 0 to 39 ms spreads the kills over different points of the
                    // installation.
                    Thread.Sleep(random.Next(0, 40));
                }

                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    // A process still running here has logged the start of installation, because
                    // WaitForLine returns false only after an exit. The count therefore holds only
                    // kills that came after that line.
                    killedMidway++;
                }

                process.WaitForExit();
            }

            // Without a version file the folder claims nothing, and the empty text skips the
            // comparison, as 1.0.0 does. Only a claimed new version must have all its files.
            var version = File.Exists(Path.Combine(_content.Unpack, "Data", "version")) ? _content.UnpackedVersion() : "";
            if (version is "1.0.1" or "1.0.2")
            {
                foreach (var (name, text) in files)
                {
                    Assert.Equal(text + " of " + version, File.ReadAllText(Path.Combine(_content.Unpack, name)));
                }

                Assert.Equal(UpdateContent.MainLua(version), File.ReadAllText(Path.Combine(_content.Unpack, "lua", "main.lua")));
            }

            // With the newest version in place there is nothing left to install, so more rounds
            // would not test anything.
            if (version == "1.0.2")
            {
                break;
            }
        }

        _output.WriteLine("processes killed after installation began: " + killedMidway);
        // If each run had ended before its kill, the checks above would have proved nothing about
        // interruption.
        Assert.True(killedMidway > 0);

        var result = TesseraProcess.Run(Args(Path.Combine(_content.Root, "final.log")));
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.2", result.Stdout);
        Assert.Equal("1.0.2", _content.UnpackedVersion());
    }

    /// <summary>
    /// Reads and discards both output streams, because a full pipe would block the process. The
    /// tests that use it follow the log instead.
    /// </summary>
    private static Process Start(IEnumerable<string> args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Waits until the log holds a line containing <paramref name="text"/>; false if the process ended first.</summary>
    private static bool WaitForLine(Process process, string log, string text, bool allowExit = false)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Asked before the log is read: a line written just before the exit is still seen.
            var exited = process.HasExited;
            if (File.Exists(log))
            {
                // The game may still have the log open for writing, so the sharing flags let both
                // hold it at once. The whole log is read on each pass, so a line written before
                // the wait began is found too.
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            if (exited)
            {
                // An exit without the line fails the test unless the caller allows it, as the
                // random kill test does for runs that end early.
                Assert.True(allowExit, "tessera ended before logging '" + text + "'");
                return false;
            }

            Thread.Sleep(5);
        }

        // Killed before failing, because Assert.Fail throws and disposing a Process object does
        // not end the process itself.
        process.Kill(entireProcessTree: true);
        Assert.Fail("tessera did not log '" + text + "' within 60 s");
        return false;
    }
}
