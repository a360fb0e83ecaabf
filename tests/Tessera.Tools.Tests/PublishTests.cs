/*
 * Checks that a release site gives devices the same answers whether UpdateServer computes them or
 * nginx serves them as files. Released makes a small package and releases it into Site with the
 * real tool, which also writes the files below answers. The tests then compare those files, the
 * server's replies and those of nginx, which runs on a configuration generated by web-config. Site
 * has to hold a release before web-config or a server is started on it, and nginx needs its port
 * chosen before the release, because the answers contain the update address.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tessera.Testing;
using Tessera.Tools.Publish;
using Tessera.Tools.Serve;
using Zip = ICSharpCode.SharpZipLib.Zip;

namespace Tessera.Tools.Tests;

/// <summary>A site for real traffic: the static answers release writes, rollout, withdrawal, and nginx serving it by the generated configuration.</summary>
public sealed class PublishTests : IDisposable
{
    /// <summary>
    /// Only recorded in the site and compared with answers; the requests of these tests go to
    /// loopback addresses.
    /// </summary>
    private const string Url = "https://updates.example.com";

    private readonly Scratch _dir = new();
    private readonly HttpClient _http = new();

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    private string Site => _dir["site"];

    public static TheoryData<string, int, bool, string[]> Offers => new()
    {
        // version, bucket, 1.0.2 withdrawn, offered; 1.0.2 is rolled out to 30 %
        { "1.0.0", 10, false, ["1.0.1", "1.0.2", "1.0.3"] },
        { "1.0.0", 30, false, ["1.0.1"] },       // outside the rollout: 1.0.3 is made against 1.0.2, so it stops there
        { "1.0.2", 99, false, ["1.0.3"] },       // a device that has 1.0.2 goes on
        { "1.0.3", 10, false, [] },
        { "0.9.0", 10, false, [] },              // a version the site does not know is offered nothing
        { "1.0.0", 10, true, ["1.0.1"] },
        { "1.0.2", 10, true, ["1.0.3"] },        // a withdrawn version is kept where it is
    };

    /// <summary>
    /// The releases are listed out of order on purpose of the check: the offer must still ascend.
    /// Buckets count from 0, so a rollout of 30 takes in 0 to 29 and bucket 30 is the first one
    /// outside. From 1.0.0 that bucket gets 1.0.1, meets 1.0.2, which it may not have, and stops
    /// there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void A_device_is_offered_the_chain_up_to_the_first_package_it_may_not_have(string version, int bucket, bool withdrawn, string[] offered)
    {
        Release[] releases =
        [
            new("1.0.0", "1.0.3", 30, "c3"),
            new("1.0.0", "1.0.1", 10, "c1"),
            new("1.0.0", "1.0.2", 20, "c2", Rollout: 30, Withdrawn: withdrawn),
        ];
        Assert.Equal(offered, VersionAnswers.Offered(releases, version, bucket).Select(static r => r.Version));
    }

    /// <summary>
    /// The pattern and IsPlain must agree on each row, since one guards nginx and the other the
    /// server. IsMatch also accepts a match inside a longer text, so the pattern has to be anchored
    /// to refuse 1.0/1. The last two rows mark the limit: 64 characters pass and 65 do not.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", true)]
    [InlineData("v2_0-rc.1", true)]
    [InlineData("", false)]
    [InlineData("1..2", false)]
    [InlineData("../releases", false)]
    [InlineData("1.0/1", false)]
    [InlineData("%2e%2e", false)]
    [InlineData("1234567890123456789012345678901234567890123456789012345678901234", true)]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345", false)]
    public void Serve_checks_the_version_by_the_rule_the_web_server_configuration_holds(string version, bool plain)
    {
        Assert.Equal(plain, System.Text.RegularExpressions.Regex.IsMatch(version, VersionText.PlainPattern));
        Assert.Equal(plain, VersionText.IsPlain(version));
    }

    [Fact]
    public async Task The_static_answers_are_the_bytes_serve_answers_and_follow_rollout_and_withdrawal()
    {
        // The address is given with a final slash and stored without it. The second release names
        // no address, so the check after it also shows that the first one is kept.
        Released("1.0.1", "--update-url", Url + "/");
        Released("1.0.2", "--rollout", "30");
        Assert.Equal(Url, ReleaseList.LoadSite(Site).UpdateUrl);

        await using (var server = await UpdateServer.StartAsync(Site, IPAddress.Loopback, 0, new ServerFaults(), null, TextWriter.Null))
        {
            foreach (var version in new[] { "1.0.0", "1.0.1", "1.0.2", "0.9.0" })
            {
                // Forty ids reach a spread of buckets, so the replies can come from inside and
                // outside the rollout. Each is compared byte for byte with the file that
                // StaticAnswer picks for the same bucket.
                for (var i = 0; i < 40; i++)
                {
                    var imei = "device-" + i;
                    var served = await _http.GetByteArrayAsync(server.Address + "/version?imei=" + imei + "&pid=7&os=Android&version=" + version + "&baseVersion=1.0.0");
                    Assert.Equal(StaticAnswer(version, VersionAnswers.Bucket(imei)), served);
                    Assert.Equal(Url, JsonDocument.Parse(served).RootElement.GetProperty("updateUrl").GetString());
                }
            }

            using var refused = await _http.GetAsync(server.Address + "/version?imei=a&version=../releases");
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }

        // The file directly below answers serves devices outside the rollout, and a numbered
        // folder those in that bucket. At 30 percent there is one folder for each of the buckets 0
        // to 29, hence the count of 30.
        Assert.Equal(["1.0.1"], Offered(File.ReadAllText(Path.Combine(Site, "answers/1.0.0.json"))));
        Assert.Equal(["1.0.1", "1.0.2"], Offered(File.ReadAllText(Path.Combine(Site, "answers/0/1.0.0.json"))));
        Assert.Equal(30, Directory.GetDirectories(Path.Combine(Site, "answers")).Length);

        var widened = Processes.Tools("release", Site, "1.0.2", "--rollout", "100");
        Assert.True(widened.ExitCode == 0, widened.All);
        // At 100 percent no bucket differs from another, so the numbered folders must be gone and
        // the general answer must offer 1.0.2 itself.
        Assert.Empty(Directory.GetDirectories(Path.Combine(Site, "answers")));
        Assert.Equal(["1.0.1", "1.0.2"], Offered(File.ReadAllText(Path.Combine(Site, "answers/1.0.0.json"))));

        Released("1.0.3");
        var withdrawn = Processes.Tools("release", Site, "--withdraw", "1.0.2");
        Assert.True(withdrawn.ExitCode == 0, withdrawn.All);
        // Withdrawing 1.0.2 breaks the chain in its middle: a device on 1.0.0 gets 1.0.1 and no
        // further, although 1.0.3 is out, while one already on 1.0.2 can still go on to 1.0.3.
        Assert.Equal(["1.0.1"], Offered(File.ReadAllText(Path.Combine(Site, "answers/1.0.0.json"))));
        Assert.Equal(["1.0.3"], Offered(File.ReadAllText(Path.Combine(Site, "answers/1.0.2.json"))));
        Assert.Empty(Offered(File.ReadAllText(Path.Combine(Site, "answers/default.json"))));

        // The third row depends on the withdrawal above, as the rollout of a withdrawn version
        // cannot be changed.
        foreach (var (args, message) in new[]
        {
            (new[] { "release", Site, "--withdraw", "2.0.0" }, "not released"),
            (["release", Site, "1.0.3", "--rollout", "101"], "--rollout must be a percentage"),
            (["release", Site, "1.0.2", "--rollout", "50"], "withdrawn"),
            (["release", Site, "--update-url", "ftp://x/?a=1"], "--update-url must be"),
        })
        {
            var result = Processes.Tools(args);
            Assert.True(result.ExitCode == 1, string.Join(' ', args) + ": " + result.All);
            Assert.Contains(message, result.Stderr);
        }
    }

    [Fact]
    public void The_generated_configuration_passes_nginx_checks_in_each_form()
    {
        Released("1.0.1", "--update-url", "http://127.0.0.1:1");
        var cert = _dir["tls/cert.pem"];
        var key = _dir["tls/key.pem"];
        // The certificate has to exist before the check, because nginx loads the certificate and
        // key files even when it only tests a configuration.
        NginxServer.MakeSelfSigned(cert, key);

        var block = WebConfigCommand("--server-name", "updates.example.com", "--listen", "127.0.0.1:8443", "--tls-cert", cert, "--tls-key", key);
        Assert.DoesNotContain("Accept-Ranges", block);
        Assert.DoesNotContain("@", block); // no named location, nothing to redirect to
        _dir.Write("include.conf", block);
        // Without --standalone the command writes a block meant for the http section of an
        // existing configuration, so the wrapper supplies that section and the events section
        // nginx requires.
        _dir.Write("wrapper.conf", "pid nginx.pid;\nevents { }\nhttp {\n    include " + _dir["include.conf"] + ";\n}\n");
        foreach (var config in new[] { _dir["wrapper.conf"], WriteStandalone(0) })
        {
            var (code, said) = NginxServer.Test(config, _dir["nginx-t"]);
            Assert.True(code == 0, said);
            Assert.Contains("test is successful", said);
        }

        // These mistakes must be caught by the command and not left to nginx. The semicolon in
        // a;b, for one, would end the server_name directive early.
        foreach (var (args, message) in new[]
        {
            (new[] { "web-config", Site, "--server-name", "x", "--tls-cert", cert }, "--tls-cert and --tls-key go together"),
            (["web-config", Site, "--server-name", "a;b"], "--server-name must be"),
            (["web-config", Site, "--server-name", "x", "--listen", "here"], "--listen must be"),
            (["web-config", _dir["nowhere"], "--server-name", "x"], "no release list"),
        })
        {
            var result = Processes.Tools(args);
            Assert.True(result.ExitCode == 1, string.Join(' ', args) + ": " + result.All);
            Assert.Contains(message, result.Stderr);
        }

        // Comes last because it overwrites the release list. The new list has no update address,
        // which web-config cannot do without.
        File.WriteAllText(Path.Combine(Site, ReleaseList.FileName), """{ "packages": [] }""");
        var unaddressed = Processes.Tools("web-config", Site, "--server-name", "x");
        Assert.Equal(1, unaddressed.ExitCode);
        Assert.Contains("--update-url", unaddressed.Stderr);
    }

    /// <summary>
    /// Sends the same 1000 queries to nginx and to the server and expects equal bytes, so the
    /// bucket rule in the generated configuration has to match VersionAnswers. A change to one of
    /// them needs the same change in the other.
    /// </summary>
    [Fact]
    public async Task Nginx_puts_every_device_in_the_bucket_serve_puts_it_in()
    {
        var port = Processes.FreePort();
        Released("1.0.1", "--update-url", "http://127.0.0.1:" + port, "--rollout", "30");
        await using var server = await UpdateServer.StartAsync(Site, IPAddress.Loopback, 0, new ServerFaults(), null, TextWriter.Null);
        using var nginx = NginxServer.Start(WriteStandalone(port), _dir["nginx"], port);
        var inside = 0;
        for (var i = 0; i < 1000; i++)
        {
            // Gives ids that are distinct and the same in each run. For i = 1 the bytes of 7919
            // are ef 1e 00 00 on a little-endian machine, so the id is ef1e0000-1.
            var query = "/version?imei=" + Convert.ToHexString(BitConverter.GetBytes(i * 7919)).ToLowerInvariant() + "-" + i + "&pid=7&os=Android&version=1.0.0&baseVersion=1.0.0";
            var fromNginx = await _http.GetByteArrayAsync("http://127.0.0.1:" + port + query);
            Assert.Equal(await _http.GetByteArrayAsync(server.Address + query), fromNginx);
            inside += Offered(Encoding.UTF8.GetString(fromNginx)).Length;
        }

        // The site has one release, so an answer adds 0 or 1 to the count. A rollout of 30 percent
        // of 1000 devices should give about 300, and the range allows 60 either way.
        Assert.InRange(inside, 240, 360);
    }

    [Fact]
    public async Task Nginx_serves_the_answers_and_packages_and_nothing_else()
    {
        var port = Processes.FreePort();
        Released("1.0.1", "--update-url", "http://127.0.0.1:" + port);
        // Lies beside the site folder, one level above what nginx may serve, so a path that climbs
        // out of the site would show this text.
        _dir.Write("secret.txt", "outside the site");
        using var nginx = NginxServer.Start(WriteStandalone(port), _dir["nginx"], port);
        var address = "http://127.0.0.1:" + port;

        // A version that is missing or not plain gives 400. The site's own files, such as the
        // release list and the answers, give 404 when asked for by path.
        foreach (var (path, status) in new[]
        {
            ("/version?imei=a&version=1.0.0", 200),
            ("/version?imei=a&version=7.0.0", 200),           // unknown: the default answer
            ("/version?imei=a", 400),
            ("/version?imei=a&version=../../secret", 400),
            ("/version?imei=a&version=../releases", 400),
            ("/version?imei=a&version=..%2Freleases", 400),
            ("/version?imei=a&version=0/1.0.0", 400),
            ("/releases.json", 404),
            ("/answers/1.0.0.json", 404),
            ("/answers/default.json", 404),
            ("/1.0.1/", 404),
            ("/1.0.1/update_v1.0.2.zip", 404),
            ("/%2e%2e/secret.txt", 404),
            ("/secret.txt", 404),
        })
        {
            using var response = await _http.GetAsync(address + path);
            Assert.True(status == (int)response.StatusCode, path + " gave " + (int)response.StatusCode);
            Assert.DoesNotContain("outside the site", await response.Content.ReadAsStringAsync());
        }

        Assert.Equal(File.ReadAllBytes(Path.Combine(Site, "answers/default.json")), await _http.GetByteArrayAsync(address + "/version?imei=a&version=7.0.0"));
        var package = File.ReadAllBytes(Path.Combine(Site, ReleaseList.PackagePath("1.0.1")));
        using (var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address + "/1.0.1/update_v1.0.1.zip")))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(package.Length, head.Content.Headers.ContentLength);
            // Spaces are removed and one is put back after each comma, so the comparison does not
            // depend on how the header was spaced.
            Assert.Equal("public, max-age=31536000, immutable", head.Headers.CacheControl?.ToString().Replace(" ", "", StringComparison.Ordinal).Replace(",", ", ", StringComparison.Ordinal));
            Assert.Equal(["bytes"], head.Headers.AcceptRanges);
        }

        // The first range ends at package.Length, one past the last byte, and must be cut to the
        // end of the file. The last one starts there, so no byte is left to send and the reply is
        // 416.
        foreach (var (range, status, body) in new[]
        {
            ("bytes=10-" + package.Length, 206, package[10..]),
            ("bytes=0-3,8-9", 200, package),                      // several ranges: the whole file
            ("bytes=" + package.Length + "-", 416, []),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address + "/1.0.1/update_v1.0.1.zip");
            request.Headers.TryAddWithoutValidation("Range", range);
            // Offers gzip so that the check for an empty Content-Encoding means something: the
            // package must go out as its own bytes, or ranges would not fit the file.
            request.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
            using var response = await _http.SendAsync(request);
            Assert.True(status == (int)response.StatusCode, range + " gave " + (int)response.StatusCode);
            Assert.Empty(response.Content.Headers.ContentEncoding);
            // The body of a 416 is the server's error text, so it is not compared.
            if (status != 416)
            {
                Assert.Equal(body, await response.Content.ReadAsByteArrayAsync());
            }
        }

        using var post = await _http.PostAsync(address + "/version?version=1.0.0", new StringContent(""));
        Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
    }

    /// <summary>The publishing guide shows the file web-config writes, not a copy that drifts from it.</summary>
    [Fact]
    public void The_guide_shows_the_generated_configuration()
    {
        Released("1.0.1", "--update-url", Url);
        // The scratch path of the site is replaced by the path the guide uses; the other values
        // are passed as the guide has them. When the generated text changes, the block in
        // docs/content.md must change with it.
        var generated = WebConfigCommand("--server-name", "updates.example.com", "--tls-cert", "/etc/ssl/updates/fullchain.pem", "--tls-key", "/etc/ssl/updates/privkey.pem")
            .Replace(Path.GetFullPath(Site), "/srv/mygame/site", StringComparison.Ordinal);
        var guide = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "content.md"));
        // Looks for the heading first, so an nginx block earlier in the guide is not taken by
        // mistake, and then steps past the fence line.
        var start = guide.IndexOf("```nginx\n", guide.IndexOf("## Publishing for real traffic", StringComparison.Ordinal), StringComparison.Ordinal) + "```nginx\n".Length;
        var shown = guide[start..guide.IndexOf("```\n", start, StringComparison.Ordinal)];
        Assert.Equal(generated, shown);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds Tessera.slnx, so it
    /// works at any build output depth inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Releases a package of <paramref name="version"/> (base 1.0.0) with the extra arguments.</summary>
    private void Released(string version, params string[] extra)
    {
        var package = _dir["packages/update_v" + version + ".zip"];
        Directory.CreateDirectory(_dir["packages"]);
        // The zip is closed at the end of this block, before the tool opens it. SharpZipLib takes
        // additions only between BeginUpdate and CommitUpdate.
        using (var zip = Zip.ZipFile.Create(package))
        {
            zip.BeginUpdate();
            zip.Add(new BytesSource(Encoding.UTF8.GetBytes("BaseVersion: 1.0.0\nVersion: " + version + "\n")), "Data/version");
            zip.CommitUpdate();
        }

        // The dots are dropped from the version, so the text for 1.0.1 ends in 101 and differs
        // from that for 1.0.2.
        File.WriteAllText(package + ".sig", "c2ln" + version.Replace(".", "", StringComparison.Ordinal));
        var result = Processes.Tools(["release", Site, package, .. extra]);
        Assert.True(result.ExitCode == 0, result.All);
    }

    /// <summary>The file nginx answers from: the bucket's answer, else the version's, else the default.</summary>
    private byte[] StaticAnswer(string version, int bucket)
    {
        // The most specific file wins. With a rollout of 30, bucket 12 on 1.0.0 finds
        // answers/12/1.0.0.json, bucket 45 falls back to answers/1.0.0.json, and the unknown 0.9.0
        // ends at default.json.
        foreach (var candidate in new[] { "answers/" + bucket + "/" + version + ".json", "answers/" + version + ".json", "answers/default.json" })
        {
            if (File.Exists(Path.Combine(Site, candidate)))
            {
                return File.ReadAllBytes(Path.Combine(Site, candidate));
            }
        }

        throw new FileNotFoundException("no static answer for " + version);
    }

    private static string[] Offered(string answer) =>
        [.. JsonDocument.Parse(answer).RootElement.GetProperty("newVersions").EnumerateArray().Select(static p => p.GetProperty("version").GetString()!)];

    private string WebConfigCommand(params string[] args)
    {
        var result = Processes.Tools(["web-config", Site, .. args]);
        Assert.True(result.ExitCode == 0, result.All);
        return result.Stdout;
    }

    /// <summary>
    /// Writes a complete configuration that nginx can run by itself. Port 0 stands for no
    /// particular port and becomes 8080, which suits a caller that only checks the file.
    /// </summary>
    private string WriteStandalone(int port)
    {
        var path = _dir["standalone.conf"];
        var result = Processes.Tools("web-config", Site, "--server-name", "localhost", "--listen", "127.0.0.1:" + (port == 0 ? 8080 : port), "--standalone", "--out", path);
        Assert.True(result.ExitCode == 0, result.All);
        return path;
    }

    private sealed class BytesSource(byte[] bytes) : Zip.IStaticDataSource
    {
        /// <summary>
        /// Gives a new stream at each call, so a reader that closes or uses up one does not affect
        /// the next.
        /// </summary>
        public Stream GetSource() => new MemoryStream(bytes);
    }
}
