using System.Diagnostics;
using System.Globalization;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// Content updates that break start-up, released with the real <c>tessera-tools</c> and installed by the real
/// <c>tessera</c>: the content that started last comes back, and the failed version is not fetched again.
/// </summary>
[Collection("update processes")]
public sealed class RollbackTests : IDisposable
{
    private const string Starts = """
        print("main of VERSION ran with rules " .. require("game.rules").version)
        KorvaEngine.Application.Quit()
        """;

    private const string Raises = """
        error("main of VERSION is broken")
        """;

    private const string Hangs = """
        print("main of VERSION hangs")
        while true do end
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-rollback-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = ToolsProcess.FreePort();
    private readonly List<Process> _servers = [];
    private readonly List<string> _requests = [];
    private string? _lastBuild;
    private int _runs;

    public RollbackTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        ToolsProcess.StopAll(_servers);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string P(string relative) => Path.Combine(_root, relative);

    private string Backup => P("persistent/rollback");

    [Fact]
    public void An_update_whose_main_raises_is_rolled_back_and_not_fetched_again_until_a_newer_one_is_listed()
    {
        Release("1.0.1", Raises);
        Serve();

        var (first, _) = RunShell();
        Assert.NotEqual(0, first.ExitCode);
        Assert.Contains("main of 1.0.1 is broken", first.Stderr);

        var fetched = PackageRequests("1.0.1");
        var (second, lines) = RunShell();
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", second.Stdout);
        var rollback = Assert.Single(lines, l => l.Contains("restored version", StringComparison.Ordinal));
        Assert.StartsWith("ERROR", rollback, StringComparison.Ordinal);
        Assert.Contains("version 1.0.1 failed to start (main.lua failed: ", rollback);
        Assert.Contains("restored version 1.0.0", rollback);
        Assert.False(Directory.Exists(Backup));
        var report = Assert.Single(Directory.GetFiles(P("persistent/crashreports"), "*.json"));
        Assert.Contains("restored version 1.0.0", File.ReadAllText(report));

        var (third, thirdLines) = RunShell();
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", third.Stdout);
        Assert.DoesNotContain(thirdLines, l => l.Contains("DowloadUrl:", StringComparison.Ordinal));
        Assert.Equal(fetched, PackageRequests("1.0.1"));

        // A fixed version lifts the refusal: the chain is installed again, up to the new one.
        Release("1.0.2", Starts);
        var (fourth, _) = RunShell();
        Assert.True(fourth.ExitCode == 0, fourth.Stdout + fourth.Stderr);
        Assert.Contains("main of 1.0.2 ran with rules 1.0.2", fourth.Stdout);
        Assert.False(Directory.Exists(Backup));
    }

    [Fact]
    public void An_update_whose_start_is_killed_twice_in_a_row_is_rolled_back()
    {
        Release("1.0.1", Hangs);
        Serve();

        for (var start = 1; start <= 2; start++)
        {
            RunAndKill("main of 1.0.1 hangs");
        }

        var (result, lines) = RunShell();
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
        Release("1.0.1", main);
        Serve();
        var deferredForever = thirdRun == "1.0.0";

        for (var run = 1; run <= 3; run++)
        {
            var (result, lines) = RunShell();
            Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
            var expected = run == 3 ? thirdRun : "1.0.1";
            Assert.Contains("main of " + expected + " ran with rules " + expected, result.Stdout);
            Assert.Equal(run == 3 && deferredForever, lines.Any(l => l.Contains("restored version", StringComparison.Ordinal)));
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
            Release("1.0." + v, Raises, Folders);
        }

        Serve();
        var random = new Random(2112);
        var killedMidway = 0;
        for (var round = 0; round < 4; round++)
        {
            // Installs every version that is not refused yet; its start fails.
            var (failed, _) = RunShell();
            Assert.NotEqual(0, failed.ExitCode);
            Assert.Contains("main of 1.0." + (4 - round) + " is broken", failed.Stderr);

            var log = P("kill" + round + ".log");
            using (var process = Start(log))
            {
                WaitForLog(process, log, "UpdateManager: restoring ");
                Thread.Sleep(random.Next(0, 25));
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
            var (result, _) = RunShell("--setting", "UpdateMode=false");
            Assert.True(result.ExitCode == 0, "round " + round + ": " + result.Stdout + result.Stderr);
            Assert.Contains("main of 1.0.0 ran with rules 1.0.0", result.Stdout);
            AssertSameFiles(P("data/StreamingAssets"), P("persistent/unpack"));
        }

        Assert.True(killedMidway > 0, "no kill landed inside a restore");
    }

    /// <summary>Builds the sources of <paramref name="version"/>; the first build is the packaged content, later ones are packaged and released.</summary>
    private void Release(string version, string main, int folders = 0)
    {
        WriteSource(version, main.Replace("VERSION", version, StringComparison.Ordinal), folders);
        if (_lastBuild is null)
        {
            WriteSource("1.0.0", Starts.Replace("VERSION", "1.0.0", StringComparison.Ordinal), folders);
            ToolsProcess.Run("keygen", P("src"));
            ToolsProcess.Run("build", P("src"), P("data/StreamingAssets"));
            _lastBuild = P("data/StreamingAssets");
            WriteSource(version, main.Replace("VERSION", version, StringComparison.Ordinal), folders);
        }

        var build = P("build" + version);
        ToolsProcess.Run("build", P("src"), build);
        ToolsProcess.Run("package", _lastBuild, build, P("packages"), "--key", Path.Combine(P("src"), ".keys", "update-signing.pem"));
        ToolsProcess.Run("release", P("tree"), P("packages/update_v" + version + ".zip"));
        _lastBuild = build;
    }

    private void WriteSource(string version, string main, int folders)
    {
        Write("src/Data/version", "BaseVersion: 1.0.0\nVersion: " + version + "\n");
        Write("src/Data/app_config", "Pid: 7\nVersionUrl: http://127.0.0.1:" + _port + "/version\nHostType: test\n");
        Write("src/lua/main.lua", main);
        Write("src/lua/game/rules.lua", "return { version = '" + version + "' }\n");
        for (var i = 0; i < folders; i++)
        {
            // One bundle per folder: many files for a restore to put back.
            Write("src/ResAB/d" + i.ToString(CultureInfo.InvariantCulture) + "/note.txt", "note " + i + " of " + version);
        }

        if (!File.Exists(P("src/tessera.settings.json")))
        {
            Write("src/tessera.settings.json", """
                {
                  "AESEncryptKey": "RollbackTestKey#2026",
                  "AESVectorSource": "000102030405060708090a0b0c0d0e0f",
                  "BundleScrambleKey": "3a7f19c4e2085bd6913ea4470cf2b85d61e09a3c",
                  "CrashReporterAppId": "a1b2c3d4e5",
                  "WebUrl": "http://127.0.0.1:1/",
                  "UpdateMode": true,
                  "AssetBundleMode": true,
                  "LuaBundleMode": true
                }
                """);
        }
    }

    private void Serve() => ToolsProcess.Serve(_servers, _requests, "serve", P("tree"), "--port", _port.ToString(CultureInfo.InvariantCulture));

    private int PackageRequests(string version)
    {
        lock (_requests)
        {
            return _requests.Count(l => l.Contains("GET /" + version + "/update_v" + version + ".zip", StringComparison.Ordinal));
        }
    }

    private string[] Args(string log) =>
        ["--headless", "--data", P("data"), "--persistent", P("persistent"), "--settings", P("src/tessera.settings.json"), "--auto-confirm", "--log", log];

    private (TesseraProcess.Result Result, string[] Lines) RunShell(params string[] extra)
    {
        var log = P("run" + _runs++ + ".log");
        var result = TesseraProcess.Run([.. Args(log), .. extra]);
        return (result, File.Exists(log) ? File.ReadAllLines(log) : []);
    }

    private Process Start(string log)
    {
        var process = TesseraProcess.Start(Args(log));
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void RunAndKill(string text)
    {
        var log = P("run" + _runs++ + ".log");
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
            if (File.Exists(log))
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }

            Assert.False(process.HasExited, "tessera ended before logging '" + text + "'");
            Thread.Sleep(2);
        }

        process.Kill(entireProcessTree: true);
        Assert.Fail("tessera did not log '" + text + "' within 60 s");
    }

    /// <summary>Every file of the packaged build is in the unpack folder with the same bytes, and nothing else (the build's own record is not shipped).</summary>
    private static void AssertSameFiles(string expected, string actual)
    {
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

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }
}
