using System.Diagnostics;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// Content updates that break start-up, released with the real <c>tessera-tools</c> and installed by the real
/// <c>tessera</c>: the content that started last comes back, and the failed version is not fetched again.
/// </summary>
[Collection("update processes")]
public sealed class RollbackTests : IDisposable
{
    /// <summary>
    /// PublishedGame also gives this script to the packaged 1.0.0, so the version it prints tells
    /// which content ran.
    /// </summary>
    private const string Starts = PublishedGame.StartingMain;

    private const string Raises = """
        error("main of VERSION is broken")
        """;

    /// <summary>
    /// The text is printed before the loop so that RunAndKill has something in the log to wait for.
    /// </summary>
    private const string Hangs = """
        print("main of VERSION hangs")
        while true do end
        """;

    private readonly PublishedGame _game = new("rollback");

    public void Dispose() => _game.Dispose();

    private string P(string relative) => _game.P(relative);

    private string Backup => P("persistent/rollback");

    [Fact]
    public void An_update_whose_main_raises_is_rolled_back_and_not_fetched_again_until_a_newer_one_is_listed()
    {
        _game.Release("1.0.1", Raises);
        _game.Serve();

        var (first, _) = _game.RunShell();
        Assert.NotEqual(0, first.ExitCode);
        Assert.Contains("main of 1.0.1 is broken", first.Stderr);

        // Taken after the first run has fetched the package, so that the third run can be shown to
        // add no request.
        var fetched = PackageRequests("1.0.1");
        // The failure is dealt with on the next start: this one restores 1.0.0, logs that as an
        // error with the reason, and then runs the restored content to a normal end.
        var (second, lines) = _game.RunShell();
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", second.Stdout);
        var rollback = Assert.Single(lines, l => l.Contains("restored version", StringComparison.Ordinal));
        Assert.StartsWith("ERROR", rollback, StringComparison.Ordinal);
        Assert.Contains("version 1.0.1 failed to start (main.lua failed: ", rollback);
        Assert.Contains("restored version 1.0.0", rollback);
        Assert.False(Directory.Exists(Backup));
        var report = Assert.Single(Directory.GetFiles(P("persistent/crashreports"), "*.json"));
        Assert.Contains("restored version 1.0.0", File.ReadAllText(report));

        var (third, thirdLines) = _game.RunShell();
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", third.Stdout);
        Assert.DoesNotContain(thirdLines, l => l.Contains("DowloadUrl:", StringComparison.Ordinal));
        Assert.Equal(fetched, PackageRequests("1.0.1"));

        // A fixed version lifts the refusal: the chain is installed again, up to the new one.
        _game.Release("1.0.2", Starts);
        // 1.0.2 is packaged against the build of 1.0.1, so the way to it leads through the version
        // that was refused before.
        var (fourth, _) = _game.RunShell();
        Assert.True(fourth.ExitCode == 0, fourth.Stdout + fourth.Stderr);
        Assert.Contains("main of 1.0.2 ran with rules 1.0.2", fourth.Stdout);
        Assert.False(Directory.Exists(Backup));
    }

    [Fact]
    public void Kept_files_that_cannot_be_put_back_give_the_packaged_content_instead()
    {
        _game.Release("1.0.1", Raises);
        _game.Serve();
        Assert.NotEqual(0, _game.RunShell().Result.ExitCode);
        // With one kept file gone the backup is incomplete. The version printed can't tell a
        // restore from the packaged content, as both are 1.0.0, so the log line and the comparison
        // of files decide.
        File.Delete(Path.Combine(Backup, "files", "lua", "lua.korva3d"));

        var (result, lines) = _game.RunShell();
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", result.Stdout);
        Assert.Contains(lines, l => l.Contains("cannot be put back", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("DowloadUrl:", StringComparison.Ordinal));
        AssertSameFiles(P("data/StreamingAssets"), P("persistent/unpack"));
        Assert.False(Directory.Exists(Backup));
    }

    [Fact]
    public void An_update_whose_start_is_killed_twice_in_a_row_is_rolled_back()
    {
        _game.Release("1.0.1", Hangs);
        _game.Serve();

        // The second pass also proves that one killed start isn't enough for a rollback, because
        // it waits for 1.0.1 to print its text again.
        for (var start = 1; start <= 2; start++)
        {
            RunAndKill("main of 1.0.1 hangs");
        }

        var (result, lines) = _game.RunShell();
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", result.Stdout);
        Assert.Contains(lines, l => l.Contains("version 1.0.1 failed to start (it ended 2 starts in a row before the game had started); restored version 1.0.0",
            StringComparison.Ordinal));
    }

    /// <summary>The game has started once its entry ran and a frame passed, or, when it said it reports that itself, once it did.</summary>
    [Theory]
    [InlineData(Starts, "1.0.1")]
    [InlineData("""
        local gm = LuaHelper.GetGameManager()
        gm:DeferStarted()
        local frame = 0
        LuaEntry = { OnLuaGlobalCall = function(code)
          if code ~= 1 then return end
          frame = frame + 1
          if frame == 3 then gm:ReportStarted() end
          if frame == 4 then print("main of VERSION ran with rules VERSION"); KorvaEngine.Application.Quit() end
        end }
        """, "1.0.1")]
    [InlineData("LuaHelper.GetGameManager():DeferStarted()\n" + Starts, "1.0.0")]
    public void A_started_update_is_kept_and_its_backup_dropped(string main, string thirdRun)
    {
        _game.Release("1.0.1", main);
        _game.Serve();
        // Only the case that defers its report and never makes it expects 1.0.0 in the third run,
        // so the expected version doubles as the flag.
        var deferredForever = thirdRun == "1.0.0";

        for (var run = 1; run <= 3; run++)
        {
            // Every run exits with 0, even where the start was never reported. In that case runs 1
            // and 2 count as failed starts and run 3 restores 1.0.0.
            var (result, lines) = _game.RunShell();
            Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
            var expected = run == 3 ? thirdRun : "1.0.1";
            Assert.Contains("main of " + expected + " ran with rules " + expected, result.Stdout);
            Assert.Equal(run == 3 && deferredForever, lines.Any(l => l.Contains("restored version", StringComparison.Ordinal)));
            // An unreported start keeps the backup through runs 1 and 2, and the restore in run 3
            // uses it up. In the other cases it is already gone after run 1.
            Assert.Equal(deferredForever && run < 3, Directory.Exists(Backup));
        }
    }

    /// <summary>
    /// Kills the start that restores content, at random moments of the restore; the start after it runs the
    /// kept version with every file as it was, and versions keep failing until every one was refused.
    /// </summary>
    [Fact]
    public void A_kill_during_the_restore_leaves_content_that_the_next_start_restores_again()
    {
        const int Folders = 250;
        for (var v = 1; v <= 4; v++)
        {
            _game.Release("1.0." + v, Raises, Folders);
        }

        _game.Serve();
        var random = new Random(2112);
        var killedMidway = 0;
        for (var round = 0; round < 4; round++)
        {
            // Installs every version that is not refused yet; its start fails.
            var (failed, _) = _game.RunShell();
            Assert.NotEqual(0, failed.ExitCode);
            Assert.Contains("main of 1.0." + (4 - round) + " is broken", failed.Stderr);

            var log = P("kill" + round + ".log");
            using (var process = Start(log))
            {
                WaitForLog(process, log, "UpdateManager: restoring ");
                // A restore of a few hundred linked files takes milliseconds: the kill follows the line closely.
                Thread.Sleep(random.Next(0, 5));
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }

                process.WaitForExit();
            }

            // The kept files go only once the restore is complete.
            if (Directory.Exists(Backup))
            {
                killedMidway++;
            }

            // Without the update, so this start runs what the restore left rather than installing the next version.
            var (result, _) = _game.RunShell("--setting", "UpdateMode=false");
            Assert.True(result.ExitCode == 0, "round " + round + ": " + result.Stdout + result.Stderr);
            Assert.Contains("main of 1.0.0 ran with rules 1.0.0", result.Stdout);
            AssertSameFiles(P("data/StreamingAssets"), P("persistent/unpack"));
        }

        Assert.True(killedMidway > 0, "no kill landed inside a restore");
    }

    private int PackageRequests(string version)
    {
        // ToolsProcess.Serve was given this same list and can add lines while the server runs; a
        // list that changes during the count would make it throw.
        lock (_game.Requests)
        {
            return _game.Requests.Count(l => l.Contains("GET /" + version + "/update_v" + version + ".zip", StringComparison.Ordinal));
        }
    }

    private Process Start(string log)
    {
        var process = TesseraProcess.Start(_game.Args(log));
        // The output is thrown away, but it has to be read or a full pipe would block the game.
        // The tests follow such a run through its log instead.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void RunAndKill(string text)
    {
        var log = _game.NextLog();
        using var process = Start(log);
        WaitForLog(process, log, text);
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    private static void WaitForLog(Process process, string log, string text)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Asked before the log is read: a line written just before the exit is still seen.
            var exited = process.HasExited;
            if (File.Exists(log))
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }

            Assert.False(exited, "tessera ended before logging '" + text + "'");
            Thread.Sleep(2);
        }

        process.Kill(entireProcessTree: true);
        Assert.Fail("tessera did not log '" + text + "' within 60 s");
    }

    /// <summary>Every file of the packaged build is in the unpack folder with the same bytes, and nothing else (the build's own record is not shipped).</summary>
    private static void AssertSameFiles(string expected, string actual)
    {
        // Ordinal sorting lets the two lists be compared position by position. The dot filter
        // looks only at the start of the relative path: `.x/a` is skipped but `ui/.x` is kept.
        static string[] Names(string root) =>
            [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f))
                .Where(f => !f.StartsWith('.')).Order(StringComparer.Ordinal)];

        var names = Names(expected);
        Assert.Equal(names, Names(actual));
        foreach (var name in names)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(expected, name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(actual, name))), name + " differs");
        }
    }
}
