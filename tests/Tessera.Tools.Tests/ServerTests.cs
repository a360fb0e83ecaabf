/*
 * Checks the update server twice over: in process through UpdateServer, and as a command run in a
 * child process. The server tests share one scratch tree, built in the constructor, holding a
 * release list and a single package file. Each starts its own server on that tree with the faults
 * it wants, sends it real HTTP requests, and compares the answers with the bytes and releases
 * written at the start. The command line tests need no tree and look at exit codes and printed
 * text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tessera.Testing;
using Tessera.Tools.Publish;
using Tessera.Tools.Serve;

namespace Tessera.Tools.Tests;

public sealed class ServerTests : IDisposable
{
    /// <summary>
    /// Starts with a slash because it is appended both to the server's address and to "tree", so
    /// one constant names the URL and the file on disk.
    /// </summary>
    private const string Package = "/1.0.1/update_v1.0.1.zip";

    private readonly Scratch _dir = new();
    /// <summary>
    /// The length is repeated in the release entry for 1.0.1 and in the expected Content-Range
    /// values, so all of them must change together.
    /// </summary>
    private readonly byte[] _bytes = new byte[1000];
    private readonly HttpClient _http = new();

    public ServerTests()
    {
        // The fixed seed gives the same bytes on each run, and varied content makes a slice taken
        // from the wrong offset show up as a difference.
        new Random(5).NextBytes(_bytes);
        Directory.CreateDirectory(_dir["tree/1.0.1"]);
        File.WriteAllBytes(_dir["tree" + Package], _bytes);
        // Lies beside the tree, not in it, so that a request climbing out of the tree has a real
        // file to find.
        _dir.Write("secret.txt", "outside the tree");
        // Saved out of order on purpose: 1.0.10 comes first here and also sorts before 1.0.9 as
        // text, so neither file order nor a text sort gives the order the version test expects.
        ReleaseList.Save(_dir["tree"],
        [
            new Release("1.0.0", "1.0.10", 30, "c2lnMTA="),
            new Release("1.0.0", "1.0.1", 1000, "c2lnMQ=="),
            new Release("1.0.0", "1.0.9", 20, "c2lnOQ=="),
            new Release("1.0.0", "1.0.2", 10, "c2lnMg=="),
        ]);
    }

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task The_version_answer_lists_the_newer_packages_in_version_order()
    {
        await using var server = await Start(new ServerFaults());
        // Asking as 1.0.2, which is itself in the list, also shows that the device's own version
        // is left out along with the older 1.0.1.
        using var answer = await Json(server.Address + "/version?imei=d&pid=7&os=Android&version=1.0.2&baseVersion=1.0.0");
        var root = answer.RootElement;

        Assert.Equal(0, root.GetProperty("errorCode").GetInt32());
        Assert.Equal(server.Address, root.GetProperty("updateUrl").GetString());
        var packages = root.GetProperty("newVersions").EnumerateArray().ToList();
        Assert.Equal(["1.0.9", "1.0.10"], packages.Select(static p => p.GetProperty("version").GetString()));
        var first = packages[0];
        Assert.Equal("1.0.0", first.GetProperty("baseVersion").GetString());
        Assert.Equal(20UL, first.GetProperty("downloadSize").GetUInt64());
        Assert.Equal("c2lnOQ==", first.GetProperty("signature").GetString());

        // At the newest version the answer still carries newVersions, as an empty array rather
        // than a missing property.
        using var latest = await Json(server.Address + "/version?version=1.0.10");
        Assert.Empty(latest.RootElement.GetProperty("newVersions").EnumerateArray());
        // Uses GetAsync, since the Json helper would throw on the 400 before its status could be
        // compared.
        using var missing = await _http.GetAsync(server.Address + "/version?pid=7");
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    [Fact]
    public async Task Head_gives_the_length_and_get_the_whole_file()
    {
        await using var server = await Start(new ServerFaults());
        using var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Address + Package));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1000, head.Content.Headers.ContentLength);
        Assert.Contains("bytes", head.Headers.AcceptRanges);

        Assert.Equal(_bytes, await _http.GetByteArrayAsync(server.Address + Package));
        // A name missing from an existing folder, a path with escaped dots towards the secret
        // file, and the bare root must all look the same to the client: 404.
        foreach (var path in new[] { "/1.0.1/nothing.zip", "/%2e%2e/secret.txt", "/" })
        {
            using var response = await _http.GetAsync(server.Address + path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    /// <summary>
    /// Range ends are inclusive, so 0-0 is one byte, and an end past the file is cut to 999, making
    /// 300-1000 700 bytes long. A suffix counts from the end: -100 starts at 1000 - 100 = 900. A
    /// start at the length itself is 416, while several ranges or another unit get the whole file
    /// with 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=300-1000", 206, 300, 700, "bytes 300-999/1000")] // the client's end is the length itself
    [InlineData("bytes=0-0", 206, 0, 1, "bytes 0-0/1000")]
    [InlineData("bytes=990-", 206, 990, 10, "bytes 990-999/1000")]
    [InlineData("bytes=-100", 206, 900, 100, "bytes 900-999/1000")]
    [InlineData("bytes=1000-", 416, 0, 0, "bytes */1000")]
    [InlineData("bytes=0-1,5-6", 200, 0, 1000, null)]
    [InlineData("items=0-5", 200, 0, 1000, null)]
    public async Task Ranged_gets(string range, int status, int offset, int count, string? contentRange)
    {
        await using var server = await Start(new ServerFaults());
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Address + Package);
        // Added without validation so that the header goes out exactly as the row spells it.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A null expectation means the header must be absent; Single also fails if it is sent more
        // than once.
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        if (status != 416)
        {
            Assert.Equal(_bytes.AsSpan(offset, count).ToArray(), await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Fault_switches_make_their_faults()
    {
        await using (var dropping = await Start(new ServerFaults { DropAfterBytes = 100 }))
        {
            // Returning after the headers is essential: by default GetAsync would read the body
            // too and throw there, before the promised length of 1000 could be checked.
            using var response = await _http.GetAsync(dropping.Address + Package, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(1000, response.Content.Headers.ContentLength);
            var body = await response.Content.ReadAsStreamAsync();
            var received = new MemoryStream();
            // The copy writes what it receives as it goes, so after the exception the stream holds
            // just the bytes that arrived before the cut.
            await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
            Assert.Equal(_bytes.AsSpan(0, 100).ToArray(), received.ToArray());
        }

        // Two switches on one server, each seen on its own route; the download status applies to
        // HEAD as well.
        await using (var failing = await Start(new ServerFaults { VersionStatus = 503, DownloadStatus = 500 }))
        {
            Assert.Equal(503, (int)(await _http.GetAsync(failing.Address + "/version?version=1.0.0")).StatusCode);
            Assert.Equal(500, (int)(await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, failing.Address + Package))).StatusCode);
        }

        // This refusal travels in the JSON under a successful HTTP status, which Json insists on,
        // and leaves newVersions out altogether.
        await using (var refusing = await Start(new ServerFaults { ErrorCode = 7 }))
        {
            using var answer = await Json(refusing.Address + "/version?version=1.0.0");
            Assert.Equal(7, answer.RootElement.GetProperty("errorCode").GetInt32());
            Assert.False(answer.RootElement.TryGetProperty("newVersions", out _));
        }

        await using (var whole = await Start(new ServerFaults { IgnoreRange = true }))
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, whole.Address + Package);
            // A range that would otherwise get 206, so the 200 with all the bytes comes from the
            // switch.
            request.Headers.Range = new RangeHeaderValue(300, 999);
            using var response = await _http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(_bytes, await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task The_serve_command_listens_on_loopback_logs_each_request_and_watches_no_files()
    {
        // Port 0 lets the system pick a free port, so the address has to be read from what the
        // command prints.
        using var process = Processes.StartTools("serve", _dir["tree"], "--port", "0", "--error-code", "9");
        try
        {
            // Waiting for this line also holds back the first request until the server has
            // announced itself; the time limit turns a silent process into a failure instead of a
            // hang.
            var first = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotNull(first);
            Assert.StartsWith("serving ", first, StringComparison.Ordinal);
            // The address is the fourth space-separated word, so rewording the start of that line
            // breaks this test.
            var address = first.Split(' ')[3];
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);

            using var answer = await Json(address + "/version?version=1.0.0");
            Assert.Equal(9, answer.RootElement.GetProperty("errorCode").GetInt32());
            var logged = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // The log shows the HTTP status, 200, even though the answer's own error code is 9.
            Assert.Equal("GET /version?version=1.0.0 200", logged);

            // Started in a folder with folders below it (the tests' own), it sets no file watch on any of them.
            Assert.DoesNotContain(Directory.GetFiles("/proc/" + process.Id + "/fdinfo"), static f => ReadOrEmpty(f).Contains("inotify wd:", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing a Process does not end it, so it is killed here even when an assertion
            // fails, and awaited so that it is gone before the scratch folder is deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public void The_serve_command_fails_clearly_on_a_missing_tree()
    {
        var result = Processes.Tools("serve", _dir["nowhere"], "--port", "0");
        // Exit code 1 marks a well-formed command that failed; a malformed command line gives 2,
        // as CommandLineTests checks.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("does not exist", result.Stderr);
    }

    [Fact]
    public async Task Reports_posted_at_once_are_each_kept_as_one_whole_line()
    {
        var reports = _dir["reports.jsonl"];
        await using var server = await Start(new ServerFaults(), reports);
        // The query is lazy: no post starts until Task.WhenAll enumerates it, which then launches
        // all 40 without waiting in between. Each body is spread over two lines, so the server has
        // to compact it to keep one report per line.
        var posts = Enumerable.Range(0, 40).Select(i => _http.PostAsync(server.Address + UpdateServer.ReportsPath,
            new StringContent("{ \"event\": \"started\",\n  \"pid\": \"" + i + "\" }")));
        foreach (var answer in await Task.WhenAll(posts))
        {
            Assert.Equal(HttpStatusCode.NoContent, answer.StatusCode);
        }

        // Asking for versions writes to the same file: one offered event for each package in the
        // answer, here 1.0.9 and 1.0.10.
        using var offered = await Json(server.Address + "/version?imei=d&version=1.0.2");
        var lines = File.ReadAllLines(reports);
        // Both sides are sorted because simultaneous posts may be written in any order. The server
        // is still running at this point, so a report must be in the file by the time its answer
        // arrives.
        Assert.Equal(Enumerable.Range(0, 40).Select(static i => "{\"event\":\"started\",\"pid\":\"" + i + "\"}").Order(),
            lines.Where(static l => l.Contains("started", StringComparison.Ordinal)).Order());
        Assert.Equal(["1.0.9", "1.0.10"], lines.Select(static l => JsonDocument.Parse(l).RootElement)
            .Where(static r => r.GetProperty("event").GetString() == InstallReportSummary.OfferedEvent)
            .Select(static r => r.GetProperty("version").GetString()));
    }

    [Fact]
    public async Task A_full_disk_refuses_reports_so_devices_keep_them_and_still_answers_versions()
    {
        using var disk = new SmallDisk(1);
        var reports = Path.Combine(disk.Path, "reports.jsonl");
        await using var server = await Start(new ServerFaults(), reports);
        var report = server.Address + UpdateServer.ReportsPath;
        Task<HttpResponseMessage> Post(string text) => _http.PostAsync(report, new StringContent(text));

        disk.Fill();
        // The offered events cannot be stored now, yet the answer must still list both packages.
        using (var answer = await Json(server.Address + "/version?imei=d&version=1.0.2"))
        {
            Assert.Equal(2, answer.RootElement.GetProperty("newVersions").GetArrayLength());
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Post("{\"event\":\"started\"}")).StatusCode);
        disk.Free();
        Assert.Equal(HttpStatusCode.NoContent, (await Post("{\"event\":\"started\"}")).StatusCode);

        // Larger than what is left of the file's last block: part of it is written before the disk refuses.
        disk.Fill();
        var big = "{\"event\":\"started\",\"note\":\"" + new string('x', 12000) + "\"}";
        // The refusal must also take back the part already written, or the next report would be
        // joined to that fragment on one line.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Post(big)).StatusCode);
        disk.Free();
        Assert.Equal(HttpStatusCode.NoContent, (await Post("{\"event\":\"installed\"}")).StatusCode);
        // Only the two reports answered with 204 remain: no offered events, no first refused
        // report and no piece of the big one.
        Assert.Equal(["{\"event\":\"started\"}", "{\"event\":\"installed\"}"], File.ReadAllLines(reports));
    }

    private static string ReadOrEmpty(string file)
    {
        try
        {
            return File.ReadAllText(file);
        }
        catch (IOException)
        {
            return ""; // a descriptor closed meanwhile
        }
    }

    /// <summary>
    /// Port 0 keeps servers running side by side from colliding; callers read the real address from
    /// the result and dispose it.
    /// </summary>
    private Task<UpdateServer> Start(ServerFaults faults, string? reports = null) =>
        UpdateServer.StartAsync(_dir["tree"], IPAddress.Loopback, 0, faults, null, TextWriter.Null, reports);

    /// <summary>
    /// GetStringAsync throws on an unsuccessful status, so each use also asserts success. The
    /// caller disposes the document.
    /// </summary>
    private async Task<JsonDocument> Json(string url) => JsonDocument.Parse(await _http.GetStringAsync(url));
}

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("new")]
    [InlineData("build")]
    [InlineData("verify")]
    [InlineData("keygen")]
    [InlineData("package")]
    [InlineData("release")]
    [InlineData("web-config")]
    [InlineData("serve")]
    [InlineData("reports")]
    public void Every_command_has_help(string command)
    {
        var result = Processes.Tools(command, "--help");
        Assert.True(result.ExitCode == 0, result.All);
        Assert.Contains("Usage:", result.Stdout);
        Assert.Contains(command, result.Stdout);
    }

    /// <summary>
    /// The rows cover no command, an unknown one, and a known one lacking its second argument; each
    /// must be turned down with exit code 2.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Required command was not provided")]
    [InlineData(new[] { "frobnicate" }, "frobnicate")]
    [InlineData(new[] { "build", "only-one" }, "Required argument missing for command: 'build'")]
    public void A_malformed_command_line_exits_2_with_a_message(string[] args, string message)
    {
        var result = Processes.Tools(args);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr);
    }
}
