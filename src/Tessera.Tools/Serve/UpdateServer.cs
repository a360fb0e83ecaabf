using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tessera.Tools.Publish;

namespace Tessera.Tools.Serve;

/// <summary>
/// The development update server: the version service at "/version" (answered from the release list of the
/// download tree) and the download server for the same tree (HEAD, GET with one byte range). Stateless: every
/// request reads the tree as it is.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    public const string VersionPath = "/version";

    private readonly WebApplication _app;
    private readonly string _tree;
    private readonly ServerFaults _faults;
    private readonly string? _updateUrl;
    private readonly TextWriter _log;
    private readonly Lock _logGate = new();

    private UpdateServer(WebApplication app, string tree, ServerFaults faults, string? updateUrl, TextWriter log)
    {
        _app = app;
        _tree = tree;
        _faults = faults;
        _updateUrl = updateUrl?.TrimEnd('/');
        _log = log;
    }

    /// <summary>The address the server listens on, e.g. "http://127.0.0.1:8086".</summary>
    public string Address { get; private set; } = "";

    /// <summary>Starts serving <paramref name="tree"/> on <paramref name="host"/>:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<UpdateServer> StartAsync(string tree, IPAddress host, int port, ServerFaults faults, string? updateUrl, TextWriter log)
    {
        var full = Path.GetFullPath(tree);
        if (!Directory.Exists(full))
        {
            throw new ToolException("the download tree '" + full + "' does not exist");
        }

        _ = ReleaseList.Load(full); // a damaged list fails now rather than on the first request
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(host, port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        var server = new UpdateServer(app, full, faults, updateUrl, log);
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

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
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
            lock (_logGate)
            {
                _log.WriteLine(request.Method + " " + request.Path + request.QueryString + " " + response.StatusCode
                    + (range.Length > 0 ? " (" + range + ")" : "") + (note.Length > 0 ? " " + note : ""));
                _log.Flush();
            }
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
            var site = ReleaseList.LoadSite(_tree);
            var bucket = VersionAnswers.Bucket(RawArgument(context.Request.QueryString.Value, "imei") ?? "");
            body = VersionAnswers.Answer(
                _updateUrl ?? site.UpdateUrl ?? context.Request.Scheme + "://" + context.Request.Host,
                VersionAnswers.Offered(site.Releases, version, bucket));
        }

        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body).ConfigureAwait(false);
        return "";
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
        foreach (var pair in (query ?? "").TrimStart('?').Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && pair.AsSpan(0, equals).Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return pair[(equals + 1)..];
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
        long offset = 0;
        var count = length;
        var rangeHeader = context.Request.Headers.Range.ToString();
        if (rangeHeader.Length > 0 && !_faults.IgnoreRange && HttpMethods.IsGet(context.Request.Method))
        {
            switch (ParseRange(rangeHeader, length))
            {
                case { Satisfiable: false, Parsed: true }:
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                    return "";
                case { Parsed: true } range:
                    offset = range.Start;
                    count = range.End - range.Start + 1;
                    response.StatusCode = StatusCodes.Status206PartialContent;
                    response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {range.Start}-{range.End}/{length}");
                    break;
            }
        }

        response.ContentLength = count;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return "";
        }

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
                context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
                await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            context.Abort();
            return "fault: dropped after " + drop + " bytes";
        }

        await response.SendFileAsync(file.FullName, offset, count, context.RequestAborted).ConfigureAwait(false);
        return count + " bytes";
    }

    /// <summary>The file of the tree a URL path names, or null: no hidden parts, no climbing out, files only.</summary>
    private FileInfo? Resolve(string urlPath)
    {
        var parts = urlPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(static p => p is "." or ".." || p.StartsWith('.') || p.Contains('\\', StringComparison.Ordinal)))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine([_tree, .. parts]));
        if (!full.StartsWith(_tree + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        var info = new FileInfo(full);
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
        static bool Number(string s, out long n) => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
        if (first.Length == 0)
        {
            if (!Number(last, out var suffix) || suffix == 0)
            {
                return last.Length > 0 && suffix == 0 ? (true, false, 0, 0) : default;
            }

            return length == 0 ? (true, false, 0, 0) : (true, true, Math.Max(0, length - suffix), length - 1);
        }

        if (!Number(first, out var start))
        {
            return default;
        }

        var end = length - 1;
        if (last.Length > 0)
        {
            if (!Number(last, out end) || end < start)
            {
                return default;
            }

            end = Math.Min(end, length - 1);
        }

        return start >= length ? (true, false, 0, 0) : (true, true, start, end);
    }
}
