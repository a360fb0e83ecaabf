/*
 * Runs the engine's web requests against an in-process update server, covering a download that is
 * cut off and then resumed. The constructor writes a 1000-byte package into a scratch release
 * tree, and each exchange starts its own server on loopback over that tree. Send drives every
 * request to completion by running engine frames, so the tests assert only on finished requests.
 */
using System.Net;
using Tessera.Platform.Web;
using Tessera.Testing;
using Tessera.Tools.Serve;
using WebRequest = Tessera.Platform.Web.WebRequest;

namespace Tessera.Tools.Tests;

/// <summary>The server against the engine's own web requests, in the exchanges the update download makes.</summary>
public sealed class ClientExchangeTests : IDisposable
{
    private readonly Scratch _dir = new();
    private readonly byte[] _bytes = new byte[1000];
    private readonly TestEngine _engine = new();

    public ClientExchangeTests()
    {
        // The fixed seed gives the same bytes on every run, so a mismatch can be reproduced.
        new Random(9).NextBytes(_bytes);
        Directory.CreateDirectory(_dir["tree/1.0.1"]);
        File.WriteAllBytes(_dir["tree/1.0.1/update_v1.0.1.zip"], _bytes);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task A_dropped_download_fails_for_the_engine_and_resumes_from_where_it_stopped()
    {
        // The first server closes the connection after 300 bytes, which is why the later request
        // starts at offset 300.
        await using (var dropping = await UpdateServer.StartAsync(_dir["tree"], IPAddress.Loopback, 0, new ServerFaults { DropAfterBytes = 300 }, null, TextWriter.Null))
        {
            using var cut = Send(WebRequest.Get(dropping.Address + "/1.0.1/update_v1.0.1.zip"), "bytes=0-1000");
            Assert.Equal(WebRequestResult.ConnectionError, cut.Result);
        }

        await using var server = await UpdateServer.StartAsync(_dir["tree"], IPAddress.Loopback, 0, new ServerFaults(), null, TextWriter.Null);
        using var head = Send(WebRequest.Head(server.Address + "/1.0.1/update_v1.0.1.zip"), null);
        Assert.Equal(WebRequestResult.Success, head.Result);
        Assert.Equal("1000", head.GetResponseHeader("Content-Length"));

        // The client asks from its file's length to the package size, as the download does.
        using var rest = Send(WebRequest.Get(server.Address + "/1.0.1/update_v1.0.1.zip"), "bytes=300-1000");
        // The range end of 1000 is one past the last offset, 999. The server must still answer 206
        // with offsets 300 to 999, which is 700 bytes.
        Assert.Equal(WebRequestResult.Success, rest.Result);
        Assert.Equal(206, rest.ResponseCode);
        Assert.Equal(_bytes.AsSpan(300).ToArray(), rest.DownloadHandler!.Data);
    }

    private WebRequest Send(WebRequest request, string? range)
    {
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        request.SendWebRequest();
        // The wait runs one engine frame between checks of IsDone.
        Wait.Until(() => request.IsDone, () => _engine.Frames(1), "the request to finish");

        return request;
    }
}
