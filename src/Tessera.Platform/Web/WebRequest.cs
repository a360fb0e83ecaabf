using System.Net.Http.Headers;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Web;

/// <summary>
/// A GET or HEAD request. Addresses may be http(s) URLs, file URLs or plain file paths; files answer like a
/// server does (200 with Content-Length, 404 when missing, 206 for a byte range). The transfer runs off the main
/// thread; results and the completion are seen on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpRequestOptionsKey<int> s_connectLimit = new("Tessera.ConnectTimeout");

    // No automatic decompression: it adds Accept-Encoding to every request, and a compressing server then
    // answers without the lengths that sizes and ranges rely on.
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { ConnectCallback = Connect })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private readonly CancellationTokenSource _idle = new();
    private CancellationToken _token;
    private WebRequestAsyncOperation? _operation;
    private long _downloaded;
    private long _expected = -1;
    private long _code;

    // Set once the transfer thread has written every response header; the main thread reads them only after.
    private volatile bool _headersReceived;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (method is not ("GET" or "HEAD"))
        {
            throw new ArgumentException("Only GET and HEAD requests are supported, not '" + method + "'.", nameof(method));
        }

        Url = url;
        Method = method;
        DownloadHandler = downloadHandler;
    }

    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    public static WebRequest Head(string url) => new(url, "HEAD");

    public string Url { get; }

    public string Method { get; }

    /// <summary>Receives the body; without one the body is read and dropped.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Seconds before the request is given up; 0 waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Seconds a connection to the server may take to open; 0 waits without limit.</summary>
    public int ConnectTimeout { get; set; }

    /// <summary>Seconds the request may go without receiving anything (the answer's head or body bytes); 0 waits without limit.</summary>
    public int IdleTimeout { get; set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The status code: known once the answer's headers have arrived (also while the body still runs); 0 before and when no answer came.</summary>
    public long ResponseCode => Interlocked.Read(ref _code);

    /// <summary>Whether the status and the response headers are known; the body may still be arriving.</summary>
    public bool HeadersReceived => _headersReceived;

    /// <summary>Body bytes received so far (any thread may be writing it; read on the main thread).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>0 to 1, or 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp(Interlocked.Read(ref _downloaded) / (float)expected, 0f, 1f) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation is not null)
        {
            throw new InvalidOperationException("Headers cannot be set after the request was sent.");
        }

        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header by name (any case), or null; null too while the headers have not arrived.</summary>
    public string? GetResponseHeader(string name) => _headersReceived ? _responseHeaders.GetValueOrDefault(name) : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() =>
        _headersReceived ? _responseHeaders : new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; yield the operation from a routine to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("A web request is sent once.");
        }

        var operation = _operation = new WebRequestAsyncOperation(this);
        var engine = EngineLoop.Current;
        if (Timeout > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        _token = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, _idle.Token).Token;
        StillReceiving();

        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await Transfer().ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                outcome = new Outcome(WebRequestResult.ConnectionError, 0, _aborted ? "Request aborted"
                    : _idle.IsCancellationRequested ? "Request timeout: nothing was received for " + IdleTimeout + " s" : "Request timeout");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or NotSupportedException)
            {
                outcome = new Outcome(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + e.Message);
            }
            catch (Exception e)
            {
                // Whatever else goes wrong (a handler disposed mid-transfer) still ends the request.
                outcome = new Outcome(WebRequestResult.ConnectionError, 0, _aborted ? "Request aborted" : "Request failed: " + e.Message);
            }

            if (outcome.Result != WebRequestResult.Success)
            {
                DownloadHandler?.Abandon();
            }

            MainThread.Post(() =>
            {
                if (EngineLoop.IsRunning && EngineLoop.Current == engine)
                {
                    Complete(outcome);
                }
            });
        });
        return operation;
    }

    private volatile bool _aborted;

    /// <summary>Stops a running request; it ends with a connection error.</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    public void Dispose()
    {
        if (!IsDone)
        {
            Abort();
        }

        DownloadHandler?.Dispose();
    }

    /// <summary>The file a file URL or plain path names; null for other schemes.</summary>
    internal static string? LocalPath(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[5..];
            // "file://" + "/abs/path" and "file:///abs/path" both name /abs/path; drop a "localhost" authority.
            if (rest.StartsWith("//", StringComparison.Ordinal))
            {
                rest = rest[2..];
                if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
                {
                    rest = rest[9..];
                }
            }

            rest = Uri.UnescapeDataString(rest);
            // Windows drive paths arrive as "/C:/...".
            if (rest.Length >= 3 && rest[0] == '/' && rest[2] == ':')
            {
                rest = rest[1..];
            }

            return rest;
        }

        var colon = url.IndexOf(':', StringComparison.Ordinal);
        var isUrl = colon > 1 && url.AsSpan(0, colon).IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.") < 0
            && url.AsSpan(colon).StartsWith("://");
        return isUrl ? null : url;
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, string? Error);

    private async Task<Outcome> Transfer()
    {
        if (Url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase))
        {
            return await TransferJarEntry().ConfigureAwait(false);
        }

        var path = LocalPath(Url);
        if (path is not null)
        {
            return await TransferFile(path).ConfigureAwait(false);
        }

        if (!Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Unsupported protocol in '" + Url + "'");
        }

        using var message = new HttpRequestMessage(Method == "HEAD" ? HttpMethod.Head : HttpMethod.Get, Url);
        foreach (var (name, value) in _requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (ConnectTimeout > 0)
        {
            message.Options.Set(s_connectLimit, ConnectTimeout);
        }

        using var response = await s_http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _token).ConfigureAwait(false);
        StillReceiving();
        CopyHeaders(response.Headers);
        CopyHeaders(response.Content.Headers);
        var code = (long)response.StatusCode;
        if (response.Content.Headers.ContentLength is { } length)
        {
            Interlocked.Exchange(ref _expected, length);
        }

        PublishHeaders(code);

        if (code >= 400)
        {
            // An error page is not the resource: it never reaches the handler (nor a download file).
            return new Outcome(WebRequestResult.ProtocolError, code, "HTTP/1.1 " + code + " " + response.ReasonPhrase);
        }

        DownloadHandler?.Begin(response.Content.Headers.ContentLength);
        if (Method == "GET")
        {
            await using var body = await response.Content.ReadAsStreamAsync(_token).ConfigureAwait(false);
            await Pump(body).ConfigureAwait(false);
        }

        return Finalize(code);
    }

    private async Task<Outcome> TransferFile(string path)
    {
        if (!File.Exists(path))
        {
            return new Outcome(WebRequestResult.ProtocolError, 404, "File not found: " + path);
        }

        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        var length = file.Length;
        long start = 0, end = length - 1;
        long code = 200;
        if (GetRequestHeader("Range") is { } range)
        {
            if (!TryParseRange(range, length, out start, out end))
            {
                _responseHeaders["Content-Range"] = "bytes */" + length;
                return new Outcome(WebRequestResult.ProtocolError, 416, "Requested range not satisfiable: " + range);
            }

            code = 206;
            _responseHeaders["Content-Range"] = "bytes " + start + "-" + end + "/" + length;
        }

        var count = Math.Max(0, end - start + 1);
        _responseHeaders["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _responseHeaders["Accept-Ranges"] = "bytes";
        _responseHeaders["Last-Modified"] = File.GetLastWriteTimeUtc(path).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Interlocked.Exchange(ref _expected, count);
        PublishHeaders(code);
        DownloadHandler?.Begin(count);
        if (Method == "GET")
        {
            file.Seek(start, SeekOrigin.Begin);
            await Pump(file, count).ConfigureAwait(false);
        }

        return Finalize(code);
    }

    /// <summary>"jar:" + a file URL of a ZIP package + "!/" + an entry: the entry's bytes, as Android addresses packaged files.</summary>
    private async Task<Outcome> TransferJarEntry()
    {
        var bang = Url.IndexOf("!/", StringComparison.Ordinal);
        var package = bang < 0 ? null : LocalPath(Url[4..bang]);
        if (package is null)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Unsupported address '" + Url + "': a jar address is jar:file://PACKAGE!/ENTRY");
        }

        if (!File.Exists(package))
        {
            return new Outcome(WebRequestResult.ProtocolError, 404, "File not found: " + package);
        }

        byte[] bytes;
        using (var zip = System.IO.Compression.ZipFile.OpenRead(package))
        {
            var entry = zip.GetEntry(Uri.UnescapeDataString(Url[(bang + 2)..]));
            if (entry is null)
            {
                return new Outcome(WebRequestResult.ProtocolError, 404, "File not found: " + Url);
            }

            await using var source = entry.Open();
            bytes = new byte[entry.Length];
            await source.ReadExactlyAsync(bytes, _token).ConfigureAwait(false);
        }

        _responseHeaders["Content-Length"] = bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Interlocked.Exchange(ref _expected, bytes.Length);
        PublishHeaders(200);
        DownloadHandler?.Begin(bytes.Length);
        if (Method == "GET")
        {
            await Pump(new MemoryStream(bytes, writable: false)).ConfigureAwait(false);
        }

        return Finalize(200);
    }

    private Outcome Finalize(long code)
    {
        try
        {
            DownloadHandler?.End();
        }
        catch (Exception e) when (e is ContentFormatException or IOException)
        {
            return new Outcome(WebRequestResult.DataProcessingError, code, e.Message);
        }

        return new Outcome(WebRequestResult.Success, code, null);
    }

    private async Task Pump(Stream body, long limit = long.MaxValue)
    {
        var buffer = new byte[81920];
        var left = limit;
        while (left > 0)
        {
            var read = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _token).ConfigureAwait(false);
            if (read <= 0)
            {
                break;
            }

            StillReceiving();

            DownloadHandler?.Receive(buffer.AsSpan(0, read));
            Interlocked.Add(ref _downloaded, read);
            left -= read;
        }
    }

    /// <summary>Something arrived: the idle limit starts again.</summary>
    private void StillReceiving()
    {
        if (IdleTimeout > 0)
        {
            _idle.CancelAfter(TimeSpan.FromSeconds(IdleTimeout));
        }
    }

    /// <summary>Opens a connection within the request's connect limit; a server that does not accept in time is a connection error.</summary>
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var seconds = context.InitialRequestMessage.Options.TryGetValue(s_connectLimit, out var limit) ? limit : 0;
        using var within = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (seconds > 0)
        {
            within.CancelAfter(TimeSpan.FromSeconds(seconds));
        }

        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, within.Token).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("no connection to " + context.DnsEndPoint.Host + ":" + context.DnsEndPoint.Port + " within " + seconds + " s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool TryParseRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        var value = header.Trim();
        if (!value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || value.Contains(','))
        {
            return false;
        }

        var spec = value[6..].Split('-');
        if (spec.Length != 2)
        {
            return false;
        }

        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (spec[0].Length == 0)
        {
            // "bytes=-N": the last N bytes.
            if (!long.TryParse(spec[1], System.Globalization.NumberStyles.None, inv, out var suffix) || suffix == 0)
            {
                return false;
            }

            start = Math.Max(0, length - suffix);
            return length > 0;
        }

        if (!long.TryParse(spec[0], System.Globalization.NumberStyles.None, inv, out start) || start >= length)
        {
            return false;
        }

        if (spec[1].Length > 0)
        {
            if (!long.TryParse(spec[1], System.Globalization.NumberStyles.None, inv, out end) || end < start)
            {
                return false;
            }

            end = Math.Min(end, length - 1);
        }

        return true;
    }

    private void PublishHeaders(long code)
    {
        Interlocked.Exchange(ref _code, code);
        _headersReceived = true;
    }

    private void CopyHeaders(HttpHeaders headers)
    {
        foreach (var header in headers)
        {
            _responseHeaders[header.Key] = string.Join(", ", header.Value);
        }
    }

    private void Complete(Outcome outcome)
    {
        Result = outcome.Result;

        // A transfer that breaks after the answer began keeps that answer's status.
        if (outcome.Code != 0 || !_headersReceived)
        {
            Interlocked.Exchange(ref _code, outcome.Code);
        }

        _headersReceived = true;
        Error = outcome.Error;
        IsDone = true;
        _operation!.Done();
    }
}
