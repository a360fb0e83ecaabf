using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tessera.Tools.Publish;

namespace Tessera.Tools.Serve;


/// <summary>
/// The development update server: the version service at "/version" (answered from the release list of the
/// download tree) and the download server for the same tree (HEAD, GET with one byte range). Stateless: every
/// request sees the tree as it is (the release list is read again whenever it changed on disk).
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    public const string VersionPath = "/version";

    /// <summary>Where the shell posts its install reports (with <c>--reports</c>).</summary>
    public const string ReportsPath = "/reports";

    private const int ReportLimit = 16 * 1024;

    private readonly WebApplication _app;
    private readonly string _tree;
    private readonly string _releasesFile;
    private readonly ServerFaults _faults;
    private readonly string? _updateUrl;
    private readonly TextWriter _log;
    private readonly Channel<string> _logLines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _logWriter;
    private readonly Channel<(IReadOnlyList<string> Lines, TaskCompletionSource Kept)> _reportLines =
        Channel.CreateUnbounded<(IReadOnlyList<string>, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _reportsWriter;
    private volatile SiteSnapshot? _site;

    private UpdateServer(WebApplication app, string tree, ServerFaults faults, string? updateUrl, TextWriter log, string? reportsFile)
    {
        _app = app;
        _tree = tree;
        _releasesFile = Path.Combine(tree, ReleaseList.FileName);
        _faults = faults;
        _updateUrl = updateUrl?.TrimEnd('/');
        _log = log;
        ReportsFile = reportsFile;
        _logWriter = Task.Run(WriteLogAsync);
        _reportsWriter = reportsFile is null ? Task.CompletedTask : Task.Run(WriteReportsAsync);
    }

    /// <summary>The file install reports and offers are appended to, one JSON object a line; null answers no reports.</summary>
    public string? ReportsFile { get; }

    /// <summary>The address the server listens on, e.g. "http://127.0.0.1:8086".</summary>
    public string Address { get; private set; } = "";

    /// <summary>Starts serving <paramref name="tree"/> on <paramref name="host"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<UpdateServer> StartAsync(string tree, IPAddress host, int port, ServerFaults faults, string? updateUrl, TextWriter log, string? reportsFile = null)
    {
        var full = Path.GetFullPath(tree);
        if (!Directory.Exists(full))
        {
            throw new ToolException("the download tree '" + full + "' does not exist");
        }

        _ = ReleaseList.Load(full); // a damaged list fails now rather than on the first request
        // The empty host: no configuration files, so nothing watches the working folder (from "/" the default host
        // set a watch on every folder below it), and no host logging per request.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(host, port);
            k.AddServerHeader = false;
        });
        // Requests are handled on the thread that read them, without a hop through the thread pool: no handler
        // blocks (file writes go to the log and report writers, file sends are asynchronous).
        builder.WebHost.UseSockets(static o => o.UnsafePreferInlineScheduling = true);
        var app = builder.Build();
        var server = new UpdateServer(app, full, faults, updateUrl, log, reportsFile is null ? null : Path.GetFullPath(reportsFile));
        app.Run(server.HandleAsync);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new ToolException("cannot listen on " + host + ":" + port + ": " + e.Message);
        }

        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return server;
    }

    /// <summary>
    /// Completes when the host is told to stop, so a command can wait on it while the server runs.
    /// </summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _logLines.Writer.TryComplete();
        _reportLines.Writer.TryComplete();
        await _logWriter.ConfigureAwait(false);
        await _reportsWriter.ConfigureAwait(false);
    }

    /// <summary>
    /// One writer for the request log: the lines waiting are written as one text and flushed whenever none is left,
    /// so a reader sees each line at once when traffic is light, and under load the log costs a write per batch,
    /// not per request (the console's writer flushes every write).
    /// </summary>
    private async Task WriteLogAsync()
    {
        var reader = _logLines.Reader;
        var batch = new System.Text.StringBuilder();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Length < 64 * 1024 && reader.TryRead(out var line))
            {
                batch.AppendLine(line);
            }

            _log.Write(batch);
            _log.Flush();
            batch.Clear();
        }
    }

    /// <summary>The release list as it is on disk now, read again only when its file changed.</summary>
    private SiteSnapshot Site()
    {
        var file = new FileInfo(_releasesFile);
        var stamp = file.Exists ? (file.LastWriteTimeUtc.Ticks, file.Length) : (0L, -1L);
        var site = _site;
        if (site is null || site.Stamp != stamp)
        {
            _site = site = new SiteSnapshot(stamp, ReleaseList.LoadSite(_tree));
        }

        return site;
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var note = "";
        try
        {
            if (request.Path == VersionPath)
            {
                note = await AnswerVersionAsync(context).ConfigureAwait(false);
            }
            else if (request.Path == ReportsPath && ReportsFile is not null)
            {
                note = await AcceptReportAsync(context).ConfigureAwait(false);
            }
            else if (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method))
            {
                note = await AnswerDownloadAsync(context).ConfigureAwait(false);
            }
            else
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            note = "client went away: " + e.Message;
        }
        finally
        {
            var range = request.Headers.Range.ToString();
            _logLines.Writer.TryWrite(request.Method + " " + request.Path + request.QueryString + " " + response.StatusCode
                + (range.Length > 0 ? " (" + range + ")" : "") + (note.Length > 0 ? " " + note : ""));
        }
    }

    private async Task<string> AnswerVersionAsync(HttpContext context)
    {
        var response = context.Response;
        if (_faults.VersionStatus is { } status)
        {
            response.StatusCode = status;
            return "fault: status";
        }

        var version = RawArgument(context.Request.QueryString.Value, "version");
        var note = "";
        byte[] body;
        if (version is null || !VersionText.IsPlain(version))
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            body = ErrorAnswer(400, version is null ? "the query needs a version" : "the version is not a plain version text");
        }
        else if (_faults.ErrorCode is { } code)
        {
            body = ErrorAnswer(code, "fault switch");
        }
        else
        {
            var site = Site();
            var imei = RawArgument(context.Request.QueryString.Value, "imei") ?? "";
            var bucket = VersionAnswers.Bucket(imei);
            var fixedUrl = _updateUrl ?? site.Site.UpdateUrl;
            var key = (site.Known.Contains(version) ? version : "", bucket);
            List<Release>? offered = null;
            if (fixedUrl is null)
            {
                offered = VersionAnswers.Offered(site.Site.Releases, version, bucket);
                body = VersionAnswers.Answer(context.Request.Scheme + "://" + context.Request.Host, offered);
            }
            else if (!site.Answers.TryGetValue(key, out body!))
            {
                offered = VersionAnswers.Offered(site.Site.Releases, version, bucket);
                body = site.Answers.GetOrAdd(key, VersionAnswers.Answer(fixedUrl, offered));
            }

            if (ReportsFile is not null)
            {
                offered ??= VersionAnswers.Offered(site.Site.Releases, version, bucket);
            }

            if (ReportsFile is not null && offered!.Count > 0)
            {
                var device = InstallReports.DeviceHash(imei);
                var time = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
                var lines = offered.Select(r => Compact(json =>
                {
                    json.WriteStartObject();
                    json.WriteString("event", InstallReportSummary.OfferedEvent);
                    json.WriteString("version", r.Version);
                    json.WriteString("fromVersion", version);
                    json.WriteString("device", device);
                    json.WriteString("time", time);
                    json.WriteEndObject();
                })).ToList();
                try
                {
                    await AppendReportsAsync(lines).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The device still gets its answer; only the tally of offers misses it.
                    note = "offer not recorded: " + e.Message;
                }
            }
        }

        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body).ConfigureAwait(false);
        return note;
    }

    /// <summary>
    /// One reading of the release list with the answers made from it, keyed by version (empty for a version the site
    /// does not know) and bucket: a bounded set, since the versions are those of the list.
    /// </summary>
    private sealed record SiteSnapshot((long Ticks, long Length) Stamp, ReleaseSite Site)
    {
        public HashSet<string> Known { get; } = [.. Site.Releases.SelectMany(static r => new[] { r.Version, r.BaseVersion })];

        public ConcurrentDictionary<(string Version, int Bucket), byte[]> Answers { get; } = new();
    }

    /// <summary>One report a POST: a JSON object with an "event", kept as one line of the reports file.</summary>
    private async Task<string> AcceptReportAsync(HttpContext context)
    {
        var response = context.Response;
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return "";
        }

        using var body = new MemoryStream();
        var buffer = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > ReportLimit)
            {
                response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return "report too large";
            }

            body.Write(buffer, 0, read);
        }

        string line;
        try
        {
            using var document = JsonDocument.Parse(body.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("event", out var kind) || kind.ValueKind != JsonValueKind.String)
            {
                response.StatusCode = StatusCodes.Status400BadRequest;
                return "not a report";
            }

            // Re-written compact, so one report is one line whatever the client sent.
            line = Compact(document.RootElement.WriteTo);
        }
        catch (JsonException)
        {
            response.StatusCode = StatusCodes.Status400BadRequest;
            return "not JSON";
        }

        try
        {
            await AppendReportsAsync([line]).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: an error status leaves the report queued on the device for a later start.
            response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return "report not kept: " + e.Message;
        }

        response.StatusCode = StatusCodes.Status204NoContent;
        return "report kept";
    }

    private static string Compact(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            write(json);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Completes when <paramref name="lines"/> are on disk in the reports file.</summary>
    private Task AppendReportsAsync(IReadOnlyList<string> lines)
    {
        var kept = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_reportLines.Writer.TryWrite((lines, kept)))
        {
            kept.SetException(new IOException("the server is stopping"));
        }

        return kept.Task;
    }

    /// <summary>
    /// One writer for the reports file, off the request threads: the lines waiting are appended and synced to disk
    /// together, so each request waits for one sync however many arrive at once, and none blocks a thread.
    /// </summary>
    private async Task WriteReportsAsync()
    {
        var reader = _reportLines.Reader;
        var waiting = new List<TaskCompletionSource>();
        var text = new System.Text.StringBuilder();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var batch))
            {
                waiting.Add(batch.Kept);
                foreach (var line in batch.Lines)
                {
                    text.Append(line).Append('\n');
                }
            }

            try
            {
                using var file = new FileStream(ReportsFile!, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
                var start = file.Length;
                try
                {
                    file.Write(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
                    file.Flush(flushToDisk: true);
                }
                catch (IOException)
                {
                    // A half-written batch would glue the next line to a broken one.
                    file.SetLength(start);
                    throw;
                }

                waiting.ForEach(static k => k.TrySetResult());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                waiting.ForEach(k => k.TrySetException(e));
            }

            waiting.Clear();
            text.Clear();
        }
    }

    private static byte[] ErrorAnswer(int code, string message)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("errorCode", code);
            json.WriteString("message", message);
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// The first query argument of that name as it was sent, not percent-decoded: the client sends its values as
    /// they are, and a web server answering from static files sees them so too (its rollout bucket hashes the raw text).
    /// </summary>
    public static string? RawArgument(string? query, string name)
    {
        var rest = (query ?? "").AsSpan().TrimStart('?');
        while (!rest.IsEmpty)
        {
            var amp = rest.IndexOf('&');
            var pair = amp < 0 ? rest : rest[..amp];
            rest = amp < 0 ? [] : rest[(amp + 1)..];
            var equals = pair.IndexOf('=');
            if (equals > 0 && pair[..equals].Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return pair[(equals + 1)..].ToString();
            }
        }

        return null;
    }

    private async Task<string> AnswerDownloadAsync(HttpContext context)
    {
        var response = context.Response;
        if (_faults.DownloadStatus is { } status)
        {
            response.StatusCode = status;
            return "fault: status";
        }

        var file = Resolve(context.Request.Path.Value ?? "");
        if (file is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return "";
        }

        var length = file.Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        // Start with the whole file; only a usable range below narrows these two values.
        long offset = 0;
        var count = length;
        var rangeHeader = context.Request.Headers.Range.ToString();
        // HEAD ignores the range and reports the full length, which a client can use to learn the
        // size before it resumes.
        if (rangeHeader.Length > 0 && !_faults.IgnoreRange && HttpMethods.IsGet(context.Request.Method))
        {
            // A header that was not parsed matches neither case, so offset and count stay as they
            // are and the whole file goes out with 200.
            switch (ParseRange(rangeHeader, length))
            {
                // Must stand before the next case, whose pattern also matches an unsatisfiable
                // range.
                case { Satisfiable: false, Parsed: true }:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return "";
                case { Parsed: true } range:
                    offset = range.Start;
                    // Both ends are inclusive, hence the 1: "bytes=100-199" is 100 bytes.
                    count = range.End - range.Start + 1;
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.End}/{length}");
                    break;
            }
        }

        response.ContentLength = count;
        // HEAD stops here, after the length is set, so its headers match those of a full GET.
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return "";
        }

        // The limit counts the bytes of this response, not of the file. With a limit of 300 and
        // 1000 bytes, resumed requests get 300, 300 and 300, and the fourth, with 100 left,
        // completes. Content-Length already promises the full count, so the client can see that
        // the body is short.
        if (_faults.DropAfterBytes is { } drop && drop < count)
        {
            await response.SendFileAsync(file.FullName, offset, drop, context.RequestAborted).ConfigureAwait(false);
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);

            // End the stream gracefully before aborting, so the client reads the bytes sent and then an early end,
            // rather than a reset that may discard them. A flush hands the bytes to the transport, which writes them
            // to the socket a moment later; the client's own close ends the last wait.
            try
            {
                await Task.Delay(250, context.RequestAborted).ConfigureAwait(false);
                // Closes the sending side only, so the client sees the end of the stream after the
                // bytes already sent. The step is skipped when the connection offers no socket
                // feature.
                context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
                await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            // Ends the connection even if the client still holds it open after the five seconds.
            context.Abort();
            return "fault: dropped after " + drop + " bytes";
        }

        await response.SendFileAsync(file.FullName, offset, count, context.RequestAborted).ConfigureAwait(false);
        return count + " bytes";
    }

    /// <summary>The file of the tree a URL path names, or null: no hidden parts, no climbing out, files only.</summary>
    private FileInfo? Resolve(string urlPath)
    {
        // Empty parts are dropped, so "//a///b" names the same file as "/a/b", and "/" alone
        // leaves no parts and gives 404.
        var parts = urlPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(static p => p is "." or ".." || p.StartsWith('.') || p.Contains('\\', StringComparison.Ordinal)))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine([_tree, .. parts]));
        // The separator belongs to the test: without it a sibling such as "/srv/tree-old" would
        // pass as lying inside "/srv/tree".
        if (!full.StartsWith(_tree + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        var info = new FileInfo(full);
        // Exists is false for a folder, so folders give 404 and are never listed.
        return info.Exists ? info : null;
    }

    /// <summary>
    /// One byte range "bytes=N-M", "bytes=N-" or "bytes=-N". An end past the file is cut to its last byte (clients send the
    /// length itself as the end); a start at or past the end is not satisfiable. Anything else (several ranges, other
    /// units, malformed text) is not parsed, and the whole file is sent.
    /// </summary>
    public static (bool Parsed, bool Satisfiable, long Start, long End) ParseRange(string header, long length)
    {
        const string unit = "bytes=";
        // A comma means several ranges, which this server does not split; the default result has
        // Parsed false and leads to a full answer.
        if (!header.StartsWith(unit, StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal))
        {
            return default;
        }

        var spec = header[unit.Length..].Trim();
        var dash = spec.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0)
        {
            return default;
        }

        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        // NumberStyles.None takes digits only, so signs and inner spaces are refused, as is a
        // number too large for a long.
        static bool Number(string s, out long n) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
        if (first.Length == 0)
        {
            if (!Number(last, out var suffix) || suffix == 0)
            {
                return last.Length > 0 && suffix == 0 ? (true, false, 0, 0) : default;
            }

            // A suffix counts from the end: "bytes=-500" of 1200 bytes gives 700 to 1199. If the
            // file has only 300, the start is held at 0 and the whole file is the range. An empty
            // file has no last byte, so nothing can be satisfied.
            return length == 0 ? (true, false, 0, 0) : (true, true, Math.Max(0, length - suffix), length - 1);
        }

        if (!Number(first, out var start))
        {
            return default;
        }

        // Used as it is when no end is given: "bytes=500-" of 1200 bytes runs from 500 to 1199.
        var end = length - 1;
        if (last.Length > 0)
        {
            // The order is checked on the end as sent, before it is cut to the file. So
            // "bytes=1200-1200" of 1200 bytes is still parsed and then found unsatisfiable, rather
            // than taken for malformed text.
            if (!Number(last, out end) || end < start)
            {
                return default;
            }

            end = Math.Min(end, length - 1);
        }

        // A client that already has the complete file and asks to resume at its length lands here
        // and gets 416 with the real size. For an empty file, every start does.
        return start >= length ? (true, false, 0, 0) : (true, true, start, end);
    }
}
