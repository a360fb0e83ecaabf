using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Testing;

/// <summary>
/// A small HTTP/1.1 server on loopback: a version answer at "/version" and a static tree of files with HEAD and
/// single byte ranges, plus fault switches (ignore ranges, drop the connection part way through a file).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run at once; BaseUrl reads
    /// the chosen port back, which needs the listener started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    public LoopbackServer(string root)
    {
        // Made absolute because Answer compares full file paths against this prefix.
        _root = Path.GetFullPath(root);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Status of the version answer.</summary>
    public int VersionStatus { get; set; } = 200;

    /// <summary>Body of the version answer.</summary>
    public string VersionAnswer { get; set; } = """{"errorCode":0}""";

    /// <summary>Answer every GET with the whole file, as a server without range support does.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Close the connection after this many body bytes of a file whose path contains <see cref="DropPath"/>.</summary>
    public long DropAfter { get; set; } = -1;

    /// <summary>
    /// The drop needs this to be non-empty as well as DropAfter to be zero or more, so with the
    /// defaults no connection is dropped.
    /// </summary>
    public string DropPath { get; set; } = "";

    /// <summary>How requests whose path contains <see cref="StallPath"/> are left hanging.</summary>
    public StallMode Stall { get; set; }

    public string StallPath { get; set; } = "";

    /// <summary>With <see cref="StallMode.Pause"/>: the body bytes sent before the pause, and how long it lasts.</summary>
    public long PauseAfter { get; set; }

    public TimeSpan PauseFor { get; set; }

    /// <summary>Compress answers for clients that ask, as a server with compression on does (HEAD then has no length).</summary>
    public bool GzipWhenAsked { get; set; }

    /// <summary>The header names of every request, in order, by path with query.</summary>
    public ConcurrentQueue<(string Path, string[] Headers)> RequestHeaders { get; } = new();

    /// <summary>Every request: method, path with query, and its Range header (or null).</summary>
    public ConcurrentQueue<(string Method, string Path, string? Range)> Requests { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Cancellation or a stopped listener surfaces here as an exception, which ends the
                // loop quietly.
                return;
            }

            // Not awaited, so a slow or idle connection does not hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // The connection is kept open between requests; the loop ends when the client
                // closes it or Answer returns false.
                while (await ReadHead(stream) is { } head)
                {
                    if (!await Answer(client, stream, head))
                    {
                        return;
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line that ends the head, so no byte of a
        // following request is consumed. A close before that point gives null, even if part of a
        // head had arrived.
        while (!(bytes.Count >= 4 && bytes[^1] == '\n' && bytes[^2] == '\r' && bytes[^3] == '\n' && bytes[^4] == '\r'))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }

            bytes.Add(one[0]);
        }

        return Encoding.ASCII.GetString([.. bytes]);
    }

    /// <summary>Answers one request; false when the connection was dropped on purpose.</summary>
    private async Task<bool> Answer(TcpClient client, NetworkStream stream, string head)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        var method = parts[0];
        var target = parts[1];
        var range = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase))
            .Select(p => p[1].Trim()).FirstOrDefault();
        Requests.Enqueue((method, target, range));
        RequestHeaders.Enqueue((target, [.. lines.Skip(1).Where(l => l.Contains(':')).Select(l => l.Split(':', 2)[0].Trim())]));
        var path = Uri.UnescapeDataString(target.Split('?')[0]);
        var gzip = GzipWhenAsked && lines.Any(l => l.StartsWith("Accept-Encoding:", StringComparison.OrdinalIgnoreCase) && l.Contains("gzip", StringComparison.OrdinalIgnoreCase));
        if (Stall != StallMode.None && StallPath.Length > 0 && target.Contains(StallPath, StringComparison.Ordinal) && Stall != StallMode.Pause)
        {
            await Hang(stream, path == "/version" ? Encoding.UTF8.GetBytes(VersionAnswer) : File.Exists(Path.Combine(_root, path.TrimStart('/'))) ? await File.ReadAllBytesAsync(Path.Combine(_root, path.TrimStart('/'))) : [], method);
            return false;
        }

        if (path == "/version")
        {
            var body = Encoding.UTF8.GetBytes(VersionAnswer);
            await Write(stream, VersionStatus, VersionStatus == 304 ? [] : body, method, []);
            return true;
        }

        var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
        if (!file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await Write(stream, 404, "not found"u8.ToArray(), method, []);
            return true;
        }

        var content = await File.ReadAllBytesAsync(file);
        long start = 0, end = content.Length - 1;
        var status = 200;
        var extra = new List<string> { "Accept-Ranges: bytes" };
        if (range is not null && !IgnoreRange && method == "GET" && range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var spec = range[6..].Split('-');
            start = long.Parse(spec[0], CultureInfo.InvariantCulture);
            if (spec[1].Length > 0)
            {
                end = Math.Min(end, long.Parse(spec[1], CultureInfo.InvariantCulture));
            }

            if (start >= content.Length)
            {
                await Write(stream, 416, [], method, ["Content-Range: bytes */" + content.Length]);
                return true;
            }

            status = 206;
            extra.Add("Content-Range: bytes " + start + "-" + end + "/" + content.Length);
        }

        var slice = content.AsMemory((int)start, (int)(end - start + 1));
        if (gzip)
        {
            // Compressed answers carry no length: HEAD cannot tell the size and GET ends with the connection.
            var packed = new MemoryStream();
            await using (var zip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                await zip.WriteAsync(slice, _stop.Token);
            }

            await WriteHead(stream, status, -1, [.. extra, "Content-Encoding: gzip", "Connection: close"]);
            if (method == "GET")
            {
                await stream.WriteAsync(packed.ToArray(), _stop.Token);
            }

            return false;
        }

        if (method == "GET" && Stall == StallMode.Pause && StallPath.Length > 0 && path.Contains(StallPath, StringComparison.Ordinal) && PauseAfter < slice.Length)
        {
            await WriteHead(stream, status, slice.Length, extra);
            await stream.WriteAsync(slice[..(int)PauseAfter], _stop.Token);
            await stream.FlushAsync(_stop.Token);
            await Task.Delay(PauseFor, _stop.Token);
            await stream.WriteAsync(slice[(int)PauseAfter..], _stop.Token);
            return true;
        }
        if (method == "GET" && DropAfter >= 0 && DropPath.Length > 0 && path.Contains(DropPath, StringComparison.Ordinal))
        {
            await WriteHead(stream, status, slice.Length, extra);
            await stream.WriteAsync(slice[..(int)Math.Min(DropAfter, slice.Length)], _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Client.Shutdown(SocketShutdown.Both);
            client.Client.Close();
            return false;
        }

        await WriteHead(stream, status, slice.Length, extra);
        if (method == "GET")
        {
            await stream.WriteAsync(slice, _stop.Token);
        }

        return true;
    }

    /// <summary>Leaves a request hanging the way <see cref="Stall"/> says, until the client gives up or the server stops.</summary>
    private async Task Hang(NetworkStream stream, byte[] body, string method)
    {
        if (Stall == StallMode.Silent)
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }

        await WriteHead(stream, 200, body.Length, ["Accept-Ranges: bytes"]);
        await stream.FlushAsync(_stop.Token);
        if (Stall == StallMode.HeadersOnly || method == "HEAD")
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }

        foreach (var b in body)
        {
            await stream.WriteAsync(new[] { b }, _stop.Token);
            await Task.Delay(1000, _stop.Token);
        }
    }

    private async Task Write(NetworkStream stream, int status, byte[] body, string method, List<string> extra)
    {
        await WriteHead(stream, status, body.Length, extra);
        if (method == "GET" && body.Length > 0)
        {
            await stream.WriteAsync(body, _stop.Token);
        }
    }

    private async Task WriteHead(NetworkStream stream, int status, long length, List<string> extra)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(status switch { 200 => "OK", 206 => "Partial Content", 304 => "Not Modified", 404 => "Not Found", 416 => "Range Not Satisfiable", _ => "Status" }).Append("\r\n");
        if (status != 304 && length >= 0)
        {
            head.Append("Content-Length: ").Append(length).Append("\r\n");
        }

        foreach (var line in extra)
        {
            head.Append(line).Append("\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
    }
}

/// <summary>How the server leaves a request hanging.</summary>
public enum StallMode
{
    None,

    /// <summary>Accepts the connection and never answers.</summary>
    Silent,

    /// <summary>Sends the status and headers, then nothing.</summary>
    HeadersOnly,

    /// <summary>Sends the headers, then one byte a second.</summary>
    Trickle,

    /// <summary>Sends <see cref="LoopbackServer.PauseAfter"/> bytes of a file, waits, then the rest.</summary>
    Pause,
}
