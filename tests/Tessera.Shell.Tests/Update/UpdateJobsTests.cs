/*
 * Runs the download job against a loopback HTTP server and checks the returned notice, the files
 * on disk and the requests the server recorded. xUnit builds a new instance for each test case, so
 * the constructor gives each one its own folder, server and one-second read limit, and Dispose
 * removes the folder and server. Tests set the server's stall properties first, then call Run,
 * which blocks until the job returns its final notice. Progress goes through a callback instead.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tessera.Framework.Jobs;
using Tessera.Platform.IO;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Update;

/// <summary>The job worker's download job against a loopback server that stalls: the read limit ends it, and what arrived is kept for the next job.</summary>
public sealed class UpdateJobsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-download-job-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer _server;
    private readonly byte[] _file = new byte[300_000];

    public UpdateJobsTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "server"));
        // The fixed seed gives the same bytes on each run, and random content makes a part written
        // at the wrong offset show up in the comparisons.
        new Random(300).NextBytes(_file);
        File.WriteAllBytes(Path.Combine(_root, "server", "big.bin"), _file);
        _server = new LoopbackServer(Path.Combine(_root, "server"));
        TestSettings.Apply((BuildSettingKeys.UpdateReadTimeout.Name, "1"));
    }

    /// <summary>
    /// The constructor does not create the downloads folder, so a job that keeps or finishes a file
    /// here has to create it.
    /// </summary>
    private string Destination => Path.Combine(_root, "downloads", "big.bin");

    private string Url => _server.BaseUrl + "/big.bin";

    /// <summary>
    /// Without a list the callback drops progress and never evaluates the cast; with one, each
    /// progress parameter must be a string.
    /// </summary>
    private static NotiData Run(string url, string destination, List<string>? progress = null) =>
        UpdateJobs.Download(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [url, destination] }, n => progress?.Add((string)n.evParam!));

    [Fact]
    public void A_download_that_stalls_mid_body_fails_on_the_read_limit_and_the_next_job_resumes_after_what_arrived()
    {
        _server.Stall = StallMode.Pause;
        _server.StallPath = "big.bin";
        _server.PauseAfter = 120_000;
        // Two minutes is beyond the 60 s upper bound checked below, so the server resuming by
        // itself cannot pass for the read limit.
        _server.PauseFor = TimeSpan.FromMinutes(2);
        var clock = Stopwatch.StartNew();

        var failed = Run(Url, Destination);

        Assert.Equal(UpdateJobs.DownloadFailedNotice, failed.evName);
        Assert.Contains("nothing was received for 1 s", (string)failed.evParam!, StringComparison.Ordinal);
        // The limit's timer may fire a millisecond before the stopwatch reads 1 s.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(60));
        Assert.False(File.Exists(Destination));
        Assert.Equal(_file[..120_000], File.ReadAllBytes(Destination + AtomicFile.TempSuffix));

        _server.Stall = StallMode.None;
        var progress = new List<string>();
        var done = Run(Url, Destination, progress);

        Assert.Equal(NotiConst.UPDATE_DOWNLOAD_FILE, done.evName);
        Assert.Equal(Destination, done.evParam);
        Assert.Equal(_file, File.ReadAllBytes(Destination));
        Assert.False(File.Exists(Destination + AtomicFile.TempSuffix));
        // The server's list spans both jobs: the first asked for the whole file, the second from
        // offset 120000, because bytes 0 to 119999 were already kept.
        Assert.Equal([null, "bytes=120000-"], _server.Requests.Select(r => r.Range));
        Assert.Equal([["Host"], ["Host", "Range"]], _server.RequestHeaders.Select(r => r.Headers));
        // The last progress text must use a point and two decimals, as in "512.00 KB/s"; a decimal
        // comma would fail.
        Assert.Matches(@"^[0-9]+\.[0-9]{2} KB/s$", progress[^1]);
    }

    /// <summary>A server that never answers, or answers only its headers, fails the job on the read limit as well.</summary>
    [Theory]
    [InlineData(StallMode.Silent)]
    [InlineData(StallMode.HeadersOnly)]
    public void A_server_that_hangs_before_the_body_fails_the_job_on_the_read_limit(StallMode stall)
    {
        _server.Stall = stall;
        _server.StallPath = "big.bin";

        var failed = Run(Url, Destination);

        Assert.Equal(UpdateJobs.DownloadFailedNotice, failed.evName);
        Assert.Contains("nothing was received for 1 s", (string)failed.evParam!, StringComparison.Ordinal);
        Assert.False(File.Exists(Destination));
    }

    /// <summary>A server whose queue of connections is full never completes a connection; the connect limit ends the wait.</summary>
    [Fact]
    public void A_server_that_never_accepts_fails_the_job_on_the_connect_limit()
    {
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(SocketType.Stream, ProtocolType.Tcp)).ToList();
        try
        {
            // The connect tasks are discarded, not awaited, because nothing accepts them and those
            // that find the queue full may stay pending.
            fillers.ForEach(f => _ = f.ConnectAsync(IPAddress.Loopback, port));
            // The read limit is raised to 600 s, past the 60 s bound, so only the connect limit
            // can end the job in time.
            TestSettings.Apply((BuildSettingKeys.UpdateConnectTimeout.Name, "1"), (BuildSettingKeys.UpdateReadTimeout.Name, "600"));
            var clock = Stopwatch.StartNew();

            var failed = Run("http://127.0.0.1:" + port + "/big.bin", Destination);

            Assert.Equal(UpdateJobs.DownloadFailedNotice, failed.evName);
            Assert.Contains("no connection within 1 s", (string)failed.evParam!, StringComparison.Ordinal);
            Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(60));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    /// <summary>An error status instead of the file, and an address that is no download.</summary>
    [Theory]
    [InlineData("missing", "status 404")]
    [InlineData("file", "only http and https")]
    public void A_download_that_cannot_be_made_reports_why(string fault, string reason)
    {
        // The file address names a file that exists, so the failure comes from the scheme and not
        // from a missing source.
        var url = fault == "missing" ? _server.BaseUrl + "/missing.bin" : "file://" + Path.Combine(_root, "server", "big.bin");

        var failed = Run(url, Destination);

        Assert.Equal(UpdateJobs.DownloadFailedNotice, failed.evName);
        Assert.Contains(reason, (string)failed.evParam!, StringComparison.Ordinal);
        Assert.False(File.Exists(Destination));
    }

    /// <summary>A kept part the server has no more bytes after (its range is refused) is no prefix to build on.</summary>
    [Fact]
    public void A_kept_part_as_long_as_the_file_starts_again_from_the_first_byte()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Destination)!);
        // The kept part is all zeros, so reusing any of it would break the content comparison.
        File.WriteAllBytes(Destination + AtomicFile.TempSuffix, new byte[_file.Length]);

        var done = Run(Url, Destination);

        Assert.Equal(NotiConst.UPDATE_DOWNLOAD_FILE, done.evName);
        Assert.Equal(_file, File.ReadAllBytes(Destination));
        // Offset 300000 is one past the last byte, 299999; after the refusal the same job asks
        // again without a range.
        Assert.Equal(["bytes=300000-", null], _server.Requests.Select(r => r.Range));
    }

    public void Dispose()
    {
        // The server goes first because it serves from the folder deleted next.
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
