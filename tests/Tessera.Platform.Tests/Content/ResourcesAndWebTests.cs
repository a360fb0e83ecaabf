/*
 * Tests loading loose resource files by path and kind, and web requests against files, a loopback
 * server and unreachable targets. The resource tests write files below the temporary data folder
 * and point the static Resources.RootPath at it for the length of one test. The web tests set up a
 * request, then pass it to Send, which runs engine frames until it is done. TinyServer answers the
 * HTTP cases from a background task, one request at a time, until it is disposed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Web;
using WebRequest = Tessera.Platform.Web.WebRequest;

namespace Tessera.Platform.Tests.Content;

public sealed class ResourcesTests : ContentFixture
{
    /// <summary>
    /// Registration is shared by the process, so it is done once, before the first test of the
    /// class, so that stored content can be resolved to these types.
    /// </summary>
    static ResourcesTests()
    {
        ContentTypes.Register<Holder>();
        ContentTypes.Register<Catalogue>();
        ContentTypes.Register<ThreadProbe>();
    }

    /// <summary>
    /// The base constructor has already run, so Root is set. The path lies under the DataPath given
    /// to the engine.
    /// </summary>
    public ResourcesTests() => Resources.RootPath = Path.Combine(Root, "data", "Resources");

    /// <summary>
    /// RootPath is static and would otherwise go on pointing at a folder that the base call
    /// deletes.
    /// </summary>
    public override void Dispose()
    {
        Resources.RootPath = null;
        base.Dispose();
    }

    [Fact]
    public void Built_in_resources_load_by_path_with_or_without_extension()
    {
        WriteFile("data/Resources/Views/update/AppView.prefab", ContentFiles.WriteTemplate(Template()));
        WriteFile("data/Resources/Views/update/bg.png", Png(2, 3));
        WriteFile("data/Resources/Config/settings.json", Encoding.UTF8.GetBytes("{\"a\":1}"));
        WriteFile("data/Resources/Sounds/ding.wav", Wav());

        var view = Resources.Load<SceneObject>("Views/update/AppView")!;
        Assert.True(view.IsTemplate);
        Assert.Equal(5, view.GetComponent<Holder>()!.Count);
        // Backslashes and an explicit extension lead to the same object, so both spellings share
        // one loaded instance.
        Assert.Same(view, Resources.Load<SceneObject>("Views\\update\\AppView.prefab"));
        // Asking for a component type loads the template and returns the component on it.
        Assert.Same(view.GetComponent<Holder>(), Resources.Load<Holder>("Views/update/AppView"));

        var texture = Resources.Load<Texture>("Views/update/bg")!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Same(texture, Resources.Load<Sprite>("Views/update/bg")!.Texture);
        Assert.Equal("{\"a\":1}", Resources.Load<TextAsset>("Config/settings")!.Text);
        Assert.Equal(100, Resources.Load<AudioClip>("Sounds/ding")!.SampleCount);
        // A resource of the wrong kind, like a missing one, gives null without logging an error,
        // as the empty error list at the end confirms.
        Assert.Null(Resources.Load<AudioClip>("Views/update/bg"));
        Assert.Null(Resources.Load<TextAsset>("Config/none"));

        // The texture is already loaded, and the asynchronous path has to hand back that same
        // instance instead of decoding a second one.
        var request = Resources.LoadAsync<Texture>("Views/update/bg");
        RunUntil(() => request.IsDone);
        Assert.Same(texture, request.Asset);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Files_of_one_stem_are_told_apart_by_the_kind_asked_for()
    {
        WriteFile("data/Resources/Items/item.png", Png(2, 2));
        var probed = Template();
        probed.AddComponent<ThreadProbe>();
        WriteFile("data/Resources/Items/item.prefab", ContentFiles.WriteTemplate(probed));
        WriteFile("data/Resources/Items/item.asset", ContentFiles.WriteData(new Catalogue { title = "cat" }));
        WriteFile("data/Resources/Items/item.scene", Encoding.UTF8.GetBytes("not a resource kind: text"));

        // Both loads of the same stem are started before either is waited for, so they are in
        // progress together and must not be mixed up.
        var template = Resources.LoadAsync<SceneObject>("Items/item");
        var data = Resources.LoadAsync<Catalogue>("Items/item");
        RunUntil(() => template.IsDone && data.IsDone);
        Assert.Equal(5, ((SceneObject)template.Asset!).GetComponent<Holder>()!.Count);
        // The load may work on another thread, but the component has to be constructed on the main
        // one.
        Assert.True(((SceneObject)template.Asset!).GetComponent<ThreadProbe>()!.BuiltOnMainThread);
        Assert.Equal(("cat", true), (((Catalogue)data.Asset!).title, ((Catalogue)data.Asset!).BuiltOnMainThread));

        Assert.Same(template.Asset, Resources.Load<SceneObject>("Items/item"));
        // Asking for the base type finds the Catalogue that is already loaded.
        Assert.Same(data.Asset, Resources.Load<DataAsset>("Items/item"));
        Assert.Equal(2, Resources.Load<Texture>("Items/item")!.Width);
        // The .scene extension belongs to no resource kind, so the file is served as plain text.
        Assert.Equal("not a resource kind: text", Resources.Load<TextAsset>("Items/item")!.Text);
        Assert.Null(Resources.Load<AudioClip>("Items/item"));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Views/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        // The file really exists one level above the Resources folder, so for the first two paths
        // null means a refusal and not a missing file: "Views/../../secret" steps back to
        // Resources and then out to data. Unlike a missing resource, a refused path logs an error.
        WriteFile("data/secret.txt", [1]);
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Contains(Errors(), e => e.StartsWith("Failed to load resource '" + path + "'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_resource_fails_with_an_error()
    {
        WriteFile("data/Resources/bad.prefab", [(byte)'T', (byte)'T', (byte)'P', (byte)'L', 1, 0, 1, 0]);
        // Only the first four of the eight PNG signature bytes are present. Both files share the
        // stem "bad", and each load has to log its own error.
        WriteFile("data/Resources/bad.png", [0x89, (byte)'P', (byte)'N', (byte)'G']);
        Assert.Null(Resources.Load<SceneObject>("bad"));
        Assert.Null(Resources.Load<Texture>("bad"));
        Assert.Equal(2, Errors().Count(e => e.StartsWith("Failed to load resource 'bad'", StringComparison.Ordinal)));
    }

    private static SceneObject Template()
    {
        var root = SceneObject.CreateTemplate("AppView");
        root.AddComponent<Holder>().Count = 5;
        return root;
    }
}

public sealed class WebRequestTests : ContentFixture
{
    /// <summary>
    /// Runs frames until the operation finishes and returns the same request, so that a caller can
    /// send and declare it in one line. Headers have to be set before this call, and the caller
    /// still disposes the request.
    /// </summary>
    private WebRequest Send(WebRequest request)
    {
        var op = request.SendWebRequest();
        RunUntil(() => op.IsDone);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void File_urls_and_plain_paths_answer_like_a_server()
    {
        // The text starts with a byte order mark, 3 bytes in UTF-8, followed by 11 letters and
        // spaces. That makes 14 bytes on the wire, while Text leaves the mark out.
        var path = WriteFile("unpack/lua/a b.txt", Encoding.UTF8.GetBytes("\uFEFFhello files"));
        // The space in the name is tried raw in a file URL, percent-encoded, and in a bare path.
        foreach (var url in new[] { "file://" + path, "file://" + path.Replace(" ", "%20"), path })
        {
            using var get = Send(WebRequest.Get(url));
            Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (get.Result, get.ResponseCode, get.Error));
            Assert.Equal("hello files", get.DownloadHandler!.Text);
            Assert.Equal(14UL, get.DownloadedBytes);
            Assert.Equal("14", get.GetResponseHeader("content-length"));
        }

        using var head = Send(WebRequest.Head("file://" + path));
        Assert.Equal("14", head.GetResponseHeader("Content-Length"));
        Assert.Equal(0UL, head.DownloadedBytes);

        using var ranged = WebRequest.Get(path);
        // Offset 9 skips the 3 mark bytes and the 6 bytes of "hello ", which leaves bytes 9 to 13
        // of 14.
        ranged.SetRequestHeader("Range", "bytes=9-");
        Send(ranged);
        Assert.Equal((206L, "files"), (ranged.ResponseCode, ranged.DownloadHandler!.Text));
        Assert.Equal("bytes 9-13/14", ranged.GetResponseHeader("Content-Range"));

        using var missing = Send(WebRequest.Get("file://" + Path.Combine(Root, "none.txt")));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.StartsWith("File not found: ", missing.Error, StringComparison.Ordinal);

        using var badRange = WebRequest.Get(path);
        // The range starts past the 14 bytes, so no part of the file can satisfy it.
        badRange.SetRequestHeader("Range", "bytes=99-");
        Assert.Equal(416L, Send(badRange).ResponseCode);
    }

    [Fact]
    public void Texture_and_audio_handlers_decode_and_bad_data_is_a_processing_error()
    {
        var png = WriteFile("img.png", Png(5, 4));
        var wav = WriteFile("s.wav", Wav(frames: 30, channels: 2));
        var junk = WriteFile("junk.png", [1, 2, 3]);

        using var image = Send(new WebRequest("file://" + png, "GET", new DownloadHandlerTexture()));
        Assert.Equal((5, 4), (DownloadHandlerTexture.GetContent(image)!.Width, DownloadHandlerTexture.GetContent(image)!.Height));

        using var sound = Send(new WebRequest(wav, "GET", new DownloadHandlerAudioClip()));
        // SampleCount is per channel: the file holds 60 values, but 30 frames.
        Assert.Equal((2, 30), (DownloadHandlerAudioClip.GetContent(sound)!.Channels, DownloadHandlerAudioClip.GetContent(sound)!.SampleCount));

        // The bytes arrive without trouble and only decoding them fails, which is reported apart
        // from connection and protocol errors.
        using var broken = Send(new WebRequest(junk, "GET", new DownloadHandlerTexture()));
        Assert.Equal(WebRequestResult.DataProcessingError, broken.Result);
        Assert.Null(DownloadHandlerTexture.GetContent(broken));
        Assert.Contains("not a PNG file", broken.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Http_get_and_head_with_headers_and_ranges_against_a_loopback_server()
    {
        // The values repeat every 256 bytes, so a slice taken from a slightly wrong offset does
        // not compare equal.
        var body = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        using var server = new TinyServer(body);

        using var head = Send(WebRequest.Head(server.Url + "update_v2.zip"));
        Assert.Equal((WebRequestResult.Success, 200L), (head.Result, head.ResponseCode));
        Assert.Equal("3000", head.GetResponseHeader("Content-Length"));

        using var get = WebRequest.Get(server.Url + "update_v2.zip");
        get.SetRequestHeader("Range", "bytes=1000-");
        get.SetRequestHeader("X-Test", "yes");
        Send(get);
        Assert.Equal(206L, get.ResponseCode);
        Assert.Equal(body[1000..], get.DownloadHandler!.Data);
        // The server stores the header before it answers, so the value is there once the request
        // is done.
        Assert.Equal("yes", server.LastTestHeader);

        var file = Path.Combine(Root, "dl", "part.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Puts the first 1000 bytes on disk, as an interrupted download would. The range and
        // append mode belong together: the missing 2000 bytes complete the file, while appending a
        // full answer would give 4000.
        File.WriteAllBytes(file, body[..1000]);
        using var resume = new WebRequest(server.Url + "update_v2.zip", "GET", new DownloadHandlerFile(file, append: true));
        resume.SetRequestHeader("Range", "bytes=1000-");
        Send(resume);
        Assert.Equal(body, File.ReadAllBytes(file));

        using var missing = Send(WebRequest.Get(server.Url + "missing"));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        // The server does send an HTML page with the 404, but it must not reach the caller as
        // downloaded data.
        Assert.Empty(missing.DownloadHandler!.Data);
    }

    [Fact]
    public void Unreachable_hosts_and_time_outs_end_as_connection_errors()
    {
        // Port 0 lets the system pick a free port. The system completes incoming connections for a
        // listening socket even though no code here accepts them.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;

        // Accepts and never answers: the time-out ends it.
        using var silent = WebRequest.Get("http://127.0.0.1:" + port + "/");
        silent.Timeout = 1;
        var op = silent.SendWebRequest();
        RunUntil(() => op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, silent.Result);
        Assert.Equal("Request timeout", silent.Error);

        using var aborted = WebRequest.Get("http://127.0.0.1:" + port + "/");
        var abortOp = aborted.SendWebRequest();
        // Aborted before any frame has run; the operation still has to finish through the frame
        // loop, with a message of its own.
        aborted.Abort();
        RunUntil(() => abortOp.IsDone);
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted"), (aborted.Result, aborted.Error));
        // The listener is closed only now, because the two requests above need the port open and
        // the next one needs it to refuse.
        listener.Stop();

        using var refused = Send(WebRequest.Get("http://127.0.0.1:" + port + "/"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.StartsWith("Cannot connect to destination host", refused.Error, StringComparison.Ordinal);

        // The scheme is not supported, and the host is under a reserved domain that never
        // resolves.
        using var scheme = Send(WebRequest.Get("ftp://example.invalid/x"));
        Assert.Equal(WebRequestResult.ConnectionError, scheme.Result);
    }

    /// <summary>Serves one body at every path except "/missing", honouring HEAD and "bytes=N-" ranges.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _body;

        /// <summary>
        /// Listening starts before the constructor returns, so a test can send a request at once.
        /// The serving task is not awaited; it ends when the listener is closed.
        /// </summary>
        public TinyServer(byte[] body)
        {
            _body = body;
            var port = FreePort();
            Url = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url { get; }

        public string? LastTestHeader { get; private set; }

        /// <summary>
        /// Closing makes the pending wait in Serve throw, which is its signal to return.
        /// </summary>
        public void Dispose() => _listener.Close();

        /// <summary>
        /// HttpListener needs a definite port in its prefix, so a probe on port 0 finds one and is
        /// disposed on return to release it.
        /// </summary>
        private static int FreePort()
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            return ((IPEndPoint)probe.LocalEndpoint).Port;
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
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }

                var response = context.Response;
                // A request without the header keeps the last value seen.
                LastTestHeader = context.Request.Headers["X-Test"] ?? LastTestHeader;
                if (context.Request.Url!.AbsolutePath == "/missing")
                {
                    response.StatusCode = 404;
                    var page = Encoding.UTF8.GetBytes("<html>not here</html>");
                    response.OutputStream.Write(page);
                    response.Close();
                    continue;
                }

                var start = 0;
                var range = context.Request.Headers["Range"];
                if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
                {
                    // Drops the "bytes=" prefix and the final dash: "bytes=1000-" gives 1000, and
                    // for a 3000-byte body the header becomes "bytes 1000-2999/3000".
                    start = int.Parse(range[6..^1], System.Globalization.CultureInfo.InvariantCulture);
                    response.StatusCode = 206;
                    response.AddHeader("Content-Range", "bytes " + start + "-" + (_body.Length - 1) + "/" + _body.Length);
                }

                // The length is announced for HEAD as well, though the body is written only for
                // other methods.
                response.ContentLength64 = _body.Length - start;
                if (context.Request.HttpMethod != "HEAD")
                {
                    response.OutputStream.Write(_body, start, _body.Length - start);
                }

                response.Close();
            }
        }
    }
}
