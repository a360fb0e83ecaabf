/*
 * Plays the game, and in one test a separate host, as real processes that share one persistent
 * folder, and checks the JSON crash reports left in it. The tests about sending work in two
 * starts: the first process fails and leaves a report file, the next is given CrashReportUrl and
 * must deliver that file and delete it, or keep it queued. The folder on disk is what links the
 * two starts, so the order of the runs matters. The nested ReportServer plays the receiving end
 * and keeps what was posted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tessera.EndToEnd.Tests;

/// <summary>Crash reports written by the real processes and sent at the next start to a loopback endpoint.</summary>
public sealed class CrashReportTests : IDisposable
{
    /// <summary>
    /// Runs using this script must last beyond frame 3, or no report is written.
    /// </summary>
    private const string LuaErrorAtFrame3 = """
        BuglyHelper.Instance:SetUserId("player-42")
        at(3, function() error("boom at frame 3") end)
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own game. The tests that
    /// expect a single report rely on no other test having queued one.
    /// </summary>
    private readonly ScriptedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void An_error_escaping_a_Lua_call_is_reported_once_and_sent_at_the_next_start()
    {
        // The error repeats every frame from frame 3 on; the fault is one report.
        var first = _game.Play("""
            BuglyHelper.Instance:SetUserId("player-42")
            local n = 0
            LuaEntry.OnLuaGlobalCall = function(code) if code == 1 then n = n + 1 if n >= 3 then error("boom at frame 3") end end end
            """, 10);
        Assert.True(first.ExitCode == 0, first.Stderr);
        // The run above still ends with 0: the Lua error is caught and logged, which is why the
        // report's kind below is "caught".
        Assert.Contains(first.Errors, l => l.Contains("boom at frame 3", StringComparison.Ordinal));
        var report = Assert.Single(Directory.GetFiles(_game.CrashReports, "*.json"));
        using (var json = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var root = json.RootElement;
            Assert.Equal("caught", root.GetProperty("kind").GetString());
            Assert.Equal("Tessera.Lua.LuaScriptException", root.GetProperty("type").GetString());
            Assert.Contains("main.lua:", root.GetProperty("message").GetString(), StringComparison.Ordinal);
            // One tuple comparison checks five fields together. Only the first value comes from
            // the script above; the report must find the other four without the script's help.
            Assert.Equal(("player-42", "StartUp", "7", "1.0.3", "a1b2c3d4e5"), (
                root.GetProperty("userId").GetString(), root.GetProperty("user").GetString(), root.GetProperty("channel").GetString(),
                root.GetProperty("version").GetString(), root.GetProperty("appId").GetString()));
        }

        // The server has to listen before the second run begins, because the queued report goes
        // out during that run.
        using var server = new ReportServer(HttpStatusCode.OK);
        var second = _game.Play("p('clean run')", 5, "CrashReportUrl=" + server.Url);
        Assert.True(second.ExitCode == 0, second.Stderr);
        var body = Assert.Single(server.Bodies);
        Assert.Contains("boom at frame 3", body, StringComparison.Ordinal);
        Assert.Contains("player-42", body, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_game.CrashReports, "*.json"));
    }

    [Fact]
    public async Task An_uncaught_exception_is_reported_before_the_process_dies_and_sent_at_the_next_start()
    {
        // The host is looked up in the same configuration and framework as this test build: from
        // tests/X/bin/Debug/F/ four steps up lead to tests, then down to
        // Tessera.TestHost/bin/Debug/F. The trailing slash is trimmed because GetFileName returns
        // an empty string for a path that ends in one.
        var host = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Tessera.TestHost", "bin",
            Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!), Path.GetFileName(AppContext.BaseDirectory.TrimEnd('/')), "Tessera.TestHost.dll"));
        Assert.True(File.Exists(host), "test host not built at " + host);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { host, "uncaught-crash", _game.Persistent, "u-7" })
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = Process.Start(start)!)
        {
            // Both pipes are drained while the process runs. A child that fills an unread pipe
            // blocks on its next write, and the wait below would then time out.
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "the test host did not die");
            // The exit code of an unhandled .NET exception differs between platforms, so any value
            // but 0 passes.
            Assert.NotEqual(0, process.ExitCode);
            Assert.Contains("worker fell over", await stderr, StringComparison.Ordinal);
        }

        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(_game.CrashReports, "*.json")));
        // This matches raw text, including the space after the colon, so the written layout of the
        // JSON counts too.
        Assert.Contains("\"kind\": \"uncaught\"", report, StringComparison.Ordinal);

        using var server = new ReportServer(HttpStatusCode.OK);
        var next = _game.Play("", 3, "CrashReportUrl=" + server.Url);
        Assert.True(next.ExitCode == 0, next.Stderr);
        var body = Assert.Single(server.Bodies);
        Assert.Contains("System.InvalidOperationException", body, StringComparison.Ordinal);
        Assert.Contains("worker fell over", body, StringComparison.Ordinal);
        Assert.Contains("\"userId\": \"u-7\"", body, StringComparison.Ordinal);
        Assert.Contains("\"appId\": \"0123456789\"", body, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_game.CrashReports, "*.json"));
    }

    /// <summary>
    /// A status means a server that answers with it; null means that no server is started at all.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.ServiceUnavailable)]
    [InlineData(null)]
    public void A_report_that_cannot_be_sent_stays_queued(HttpStatusCode? answer)
    {
        _game.Play(LuaErrorAtFrame3, 5);
        var queued = Directory.GetFiles(_game.CrashReports, "*.json");
        Assert.Single(queued);

        string url;
        ReportServer? server = null;
        if (answer is { } status)
        {
            server = new ReportServer(status);
            url = server.Url;
        }
        else
        {
            url = "http://127.0.0.1:" + ReportServer.FreePort() + "/crash"; // nothing listens there
        }

        // A using statement accepts null and then disposes nothing, so both cases share this
        // block.
        using (server)
        {
            var run = _game.Play("", 5, "CrashReportUrl=" + url);
            Assert.True(run.ExitCode == 0, run.Stderr);
            Assert.Contains(run.Warnings, l => l.Contains("Crash reports not sent: ", StringComparison.Ordinal) && l.EndsWith("1 stay queued", StringComparison.Ordinal));
            // The refused report must have reached the server exactly once, so a second attempt
            // within the same run would fail here. Without a server both sides are 0.
            Assert.Equal(answer is null ? 0 : 1, server?.Bodies.Count ?? 0);
        }

        // The paths are compared, not just their number: the report must stay under the name it
        // was first given.
        Assert.Equal(queued, Directory.GetFiles(_game.CrashReports, "*.json"));
    }

    [Fact]
    public void A_queue_past_its_limit_drops_the_oldest_reports()
    {
        // Each pass of a Lua for loop has its own i, so frames 1 to 4 raise four distinct faults.
        // With a limit of 2, reports 1 and 2 must give way to 3 and 4.
        var run = _game.Play("""
            for i = 1, 4 do at(i, function() error("fault " .. i) end) end
            """, 6, "CrashReportLimit=2");
        Assert.True(run.ExitCode == 0, run.Stderr);
        // GetFiles promises no order, so the names are sorted. The checks below need ordinal name
        // order to be the order of writing.
        var kept = Directory.GetFiles(_game.CrashReports, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        Assert.Equal(2, kept.Length);
        Assert.Contains("fault 3", kept[0], StringComparison.Ordinal);
        Assert.Contains("fault 4", kept[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_development_build_announces_the_agents_log_output(bool development)
    {
        var run = _game.Play("", 2, "DevelopmentBuild=" + (development ? "true" : "false"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(development ? 1 : 0, run.Count("开发版本，开启Bugly的日志输出"));
        Assert.Equal(development, run.LogTexts.Any(l => l.StartsWith("[CrashAgent] ", StringComparison.Ordinal)));
    }

    /// <summary>A loopback HTTP endpoint that answers every POST with one status and keeps the bodies.</summary>
    private sealed class ReportServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly HttpStatusCode _answer;
        private readonly List<string> _bodies = [];
        private readonly Task _loop;

        public ReportServer(HttpStatusCode answer)
        {
            _answer = answer;
            // HttpListener only accepts a prefix that ends in a slash; the same string is the
            // address given to the game.
            Url = "http://127.0.0.1:" + FreePort() + "/crash/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // The loop starts last: Serve reads _answer on another thread, and returns at once if
            // the listener is not yet listening.
            _loop = Task.Run(Serve);
        }

        public string Url { get; }

        public IReadOnlyList<string> Bodies
        {
            // Hands out a copy made under the lock, so a caller can enumerate it while Serve adds
            // another body.
            get
            {
                lock (_bodies)
                {
                    return [.. _bodies];
                }
            }
        }

        /// <summary>
        /// Port 0 lets the system pick a free port. The number is read while the probe listens,
        /// since after Stop the endpoint shows 0 again. The port is not reserved for the caller.
        /// </summary>
        public static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose()
        {
            // Closing the listener makes the pending GetContextAsync throw, which is how Serve
            // ends. The wait is bounded, so a stuck request cannot hang the test run.
            _listener.Close();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }

                using var reader = new StreamReader(context.Request.InputStream);
                var body = await reader.ReadToEndAsync();
                // The body is stored before the answer goes out, so once the game has its status
                // the body is already in Bodies. The tests read Bodies straight after Play without
                // waiting.
                lock (_bodies)
                {
                    _bodies.Add(body);
                }

                context.Response.StatusCode = (int)_answer;
                context.Response.Close();
            }
        }
    }
}
