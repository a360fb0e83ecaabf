/*
 * Starts the real demo process repeatedly on one persistent folder and one port, and reads its
 * progress from log files. RunUntilTheGame does the work for each start: it polls the log for the
 * updated version, ends the process with a signal and returns its output. The starts build on each
 * other: the first leaves installed content, the second must find it, and the third follows the
 * deletion of the signing keys. The other test covers starts that must be refused, by exit code
 * and message.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// <c>tessera --demo</c> headless, as the real process: the demo's content built and its update served in the
/// same process, the first start extracting and updating, later starts going straight to the game.
/// </summary>
[Collection("update processes")]
public sealed class DemoFlowTests : IDisposable
{
    /// <summary>The update view's and the update's log lines of a first start, in the order they must come.</summary>
    public static readonly string[] FirstStartStages =
    [
        "UpdateView TextMain: 正在解压资源，过程中不会消耗流量。",
        "UpdateView TextSub: 解压完毕",
        "UpdateView TextSub: 正在获取最新版本信息，请稍候...",
        "UpdateView TextTip: 是否下载",
        "UpdateView TextMain: 正在下载更新包...",
        "UpdateView TextSub: 下载完毕",
        "解压版本：1.0.1",
        "AppConfig.Version:1.0.1",
    ];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-demoflow-" + Guid.NewGuid().ToString("N"));

    public DemoFlowTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// RunUntilTheGame never leaves its process running, even on failure, so nothing it started
    /// still writes here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_first_start_extracts_asks_downloads_and_installs_the_update_and_later_starts_go_straight_to_the_game()
    {
        var port = ToolsProcess.FreePort().ToString(CultureInfo.InvariantCulture);
        var persistent = Path.Combine(_dir, "demo");

        var first = RunUntilTheGame(persistent, port, "first.log");
        Assert.Contains("tessera: demo content built", first.Stdout);
        AssertInOrder(first.Log, FirstStartStages);
        Assert.Contains(first.Log, l => l.Contains("demo update server: GET /1.0.1/update_v1.0.1.zip 20", StringComparison.Ordinal));

        var second = RunUntilTheGame(persistent, port, "second.log");
        Assert.DoesNotContain("tessera: demo content built", second.Stdout);
        Assert.Contains(second.Log, l => l.EndsWith(" AppConfig.Version:1.0.1", StringComparison.Ordinal));
        // A later start still asks the update server, now naming the installed 1.0.1, and gets
        // nothing to download.
        Assert.Contains(second.Log, l => l.Contains("demo update server: GET /version?", StringComparison.Ordinal) && l.Contains("version=1.0.1", StringComparison.Ordinal));
        // Short fragments instead of the full stage lines, so a differently worded line of the
        // same stage is caught as well.
        foreach (var stage in new[] { "正在解压资源", "TextTip", "正在下载更新包", "解压版本" })
        {
            Assert.DoesNotContain(second.Log, l => l.Contains(stage, StringComparison.Ordinal));
        }

        // A new signing key (the old one lost) publishes again; the content installed under the old key is dropped.
        Directory.Delete(Path.Combine(persistent, "publish", ".keys"), recursive: true);
        var third = RunUntilTheGame(persistent, port, "third.log");
        Assert.Contains("tessera: demo content built", third.Stdout);
        AssertInOrder(third.Log, FirstStartStages);
    }

    [Fact]
    public void A_busy_port_or_a_port_without_the_demo_stops_the_start_with_a_message()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var busy = ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
            // The listener above holds the port for the whole run. The frame limit ends the
            // process should it start in spite of that.
            var taken = TesseraProcess.Run(["--demo", "--headless", "--frames", "5", "--demo-port", busy, "--persistent", Path.Combine(_dir, "demo")]);
            Assert.True(taken.ExitCode == 1, taken.Stdout + taken.Stderr);
            Assert.Contains("tessera: the demo content: cannot listen on 127.0.0.1:" + busy, taken.Stderr);
            Assert.Contains("--demo-port", taken.Stderr);
        }
        finally
        {
            listener.Stop();
        }

        // Mistakes on the command line exit with 2, while the busy port above exits with 1. The
        // first case uses a valid port, so only the missing --demo can be the complaint; in the
        // second, 70000 lies above 65535.
        foreach (var (args, message) in new[]
        {
            (new[] { "--headless", "--demo-port", "0" }, "--demo-port needs --demo."),
            (["--demo", "--demo-port", "70000"], "--demo-port takes a port number from 0 to 65535, not '70000'."),
        })
        {
            var result = TesseraProcess.Run(args);
            Assert.True(result.ExitCode == 2, string.Join(' ', args) + ": " + result.Stdout + result.Stderr);
            Assert.Contains(message, result.Stderr);
        }
    }

    private sealed record Run(string Stdout, string[] Log);

    /// <summary>
    /// Starts the headless demo and lets it run until its scripts have run for a second, then quits it with
    /// SIGTERM: a start that fails ends on its own with 1 and fails here.
    /// </summary>
    private Run RunUntilTheGame(string persistent, string port, string logName)
    {
        // Each start needs a log name of its own: a version line left by an earlier run would end
        // the polling at once.
        var log = Path.Combine(_dir, logName);
        using var process = TesseraProcess.Start(["--demo", "--headless", "--auto-confirm", "--demo-port", port, "--persistent", persistent, "--log", log]);
        // Both streams are read from the start, so a full pipe cannot stall the process.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(" AppConfig.Version:1.0.1", StringComparison.Ordinal)))
            {
                // Checked on every poll, so a failed start is reported at once with its output
                // instead of after 120 s. Reading Result is fine here, as the streams end with the
                // process.
                if (process.HasExited)
                {
                    Assert.Fail("tessera ended before the game: " + stdout.Result + stderr.Result);
                }
                Assert.True(DateTime.UtcNow < deadline, "the demo did not reach its game within 120 s");
                Thread.Sleep(50);
            }

            // The extra second lets the game's scripts run, so that errors they log are found by
            // the ERROR check below.
            Thread.Sleep(1000);
            TesseraProcess.Signal(process, 15);
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "tessera did not quit on SIGTERM");
        }
        finally
        {
            // Reached with a live process when a check above has failed; without the kill it would
            // outlive the test and keep its port.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        // 143 is 128 + 15, the usual exit code for SIGTERM, so a crash or an ordinary exit with 0
        // fails here.
        Assert.True(process.ExitCode == 143, "exit " + process.ExitCode + ": " + stdout.Result + stderr.Result);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        return new Run(stdout.Result, lines);
    }

    /// <summary>
    /// Each search begins one line after the last match: a stage found at index 4 makes the next
    /// search start at 5. Other lines may lie between, but one line cannot serve two stages, and a
    /// stage that came too early counts as missing.
    /// </summary>
    private static void AssertInOrder(string[] lines, string[] stages)
    {
        var at = 0;
        foreach (var stage in stages)
        {
            var found = Array.FindIndex(lines, at, l => l.Contains(stage, StringComparison.Ordinal));
            Assert.True(found >= 0, "'" + stage + "' is missing after line " + at + ":\n" + string.Join('\n', lines));
            at = found + 1;
        }
    }
}
