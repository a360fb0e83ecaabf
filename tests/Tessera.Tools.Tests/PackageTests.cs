/*
 * Checks the way of an update from two builds to a signed package, a release tree and a server's
 * answer. The constructor prepares the same start for each test: a source with its own key, built
 * as 1.0.0 into v100, then edited and built as 1.0.1 into v101. The tests package these folders
 * with the real tool and compare the result with the v101 files, with the public key in the
 * settings, or with what UpdateServer sends over HTTP.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Tessera.Platform.Settings;
using Tessera.Tools.Serve;
using Zip = ICSharpCode.SharpZipLib.Zip;

namespace Tessera.Tools.Tests;

public sealed class PackageTests : IDisposable
{
    private readonly Scratch _dir = new();
    private readonly string _src;
    private readonly string _key;

    /// <summary>
    /// The order matters: keygen comes before both builds, so they are made from the same settings
    /// file, and v100 is built before the sources are overwritten. The three edits touch the
    /// version, one script and one asset, and these decide which files a package between the two
    /// builds must hold.
    /// </summary>
    public PackageTests()
    {
        _src = GameSource.Create(_dir);
        var keygen = Processes.Tools("keygen", _src);
        Assert.True(keygen.ExitCode == 0, keygen.All);
        _key = Path.Combine(_src, ".keys/update-signing.pem");
        Assert.Equal(0, Processes.Tools("build", _src, _dir["v100"]).ExitCode);
        _dir.Write("src/Data/version", "BaseVersion: 1.0.0\nVersion: 1.0.1\n");
        _dir.Write("src/lua/game/rules.lua", "return { name = 'rules 2', greet = function() return 'v2' end }\n");
        _dir.Write("src/ResAB/sounds/hello.txt", "changed in 1.0.1");
        Assert.Equal(0, Processes.Tools("build", _src, _dir["v101"]).ExitCode);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Loaded from the settings file at each use. It is the public half of the key in _key, because
    /// keygen has stored it there by the time the constructor ends.
    /// </summary>
    private string PublicKey => BuildSettings.Load(Path.Combine(_src, BuildSettings.FileName)).GetString(BuildSettingKeys.UpdatePublicKey.Name);

    [Fact]
    public void A_package_holds_exactly_the_changed_files_with_folder_entries_first()
    {
        var result = Processes.Tools("package", _dir["v100"], _dir["v101"], _dir["packages"], "--key", _key);
        Assert.True(result.ExitCode == 0, result.All);

        var package = _dir["packages/update_v1.0.1.zip"];
        using var zip = new Zip.ZipFile(package);
        var entries = zip.Cast<Zip.ZipEntry>().ToList();
        var files = entries.Where(static e => e.IsFile).Select(static e => e.Name).Order(StringComparer.Ordinal);
        // The version, one script bundle and one asset bundle changed; StreamingAssets and
        // files.txt follow because they describe the bundles. ui.korva3d stays out although it
        // depends on sounds.korva3d. Ordinal order sorts capitals first.
        Assert.Equal(["Data/version", "StreamingAssets", "files.txt", "lua/lua_game.korva3d", "sounds.korva3d"], files);
        for (var i = 0; i < entries.Count; i++)
        {
            // Trimming the final slash makes a folder entry look for its parent and not for
            // itself. For lua/lua_game.korva3d the last slash is at 3, so the folder sought is
            // lua/; for lua/ itself none is left and the check is skipped.
            var slash = entries[i].Name.TrimEnd('/').LastIndexOf('/');
            if (slash > 0)
            {
                var folder = entries[i].Name[..(slash + 1)];
                // FindIndex gives -1 for a missing folder, so f >= 0 is needed besides f < i,
                // which -1 would pass.
                Assert.True(entries.FindIndex(e => e.Name == folder) is var f && f >= 0 && f < i, entries[i].Name + " comes before its folder entry");
            }

            if (entries[i].IsFile)
            {
                using var stream = zip.GetInputStream(entries[i]);
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                Assert.Equal(File.ReadAllBytes(Path.Combine(_dir["v101"], entries[i].Name)), copy.ToArray());
            }
        }
    }

    [Fact]
    public void The_signature_verifies_with_the_public_key_and_with_openssl_and_a_changed_byte_does_not()
    {
        Assert.Equal(0, Processes.Tools("package", _dir["v100"], _dir["v101"], _dir["packages"], "--key", _key).ExitCode);
        var package = _dir["packages/update_v1.0.1.zip"];
        var signature = Convert.FromBase64String(File.ReadAllText(package + ".sig").Trim());
        var spki = Convert.FromBase64String(PublicKey);
        var spoiled = _dir["spoiled.zip"];
        var bytes = File.ReadAllBytes(package);
        // Inverting the lowest bit of the middle byte keeps the length, so the signature has to
        // fail on content alone.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(spoiled, bytes);

        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(spki, out _);
        Assert.Equal(256, key.KeySize);
        Assert.True(key.VerifyData(File.ReadAllBytes(package), signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.False(key.VerifyData(bytes, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

        File.WriteAllText(_dir["public.pem"], PemEncoding.WriteString("PUBLIC KEY", spki) + "\n");
        File.WriteAllBytes(_dir["signature.der"], signature);
        // Both calls use the same key and signature files, so success here shows that the failure
        // on the spoiled package is due to the package.
        Assert.Equal(0, OpenSslVerify(package));
        Assert.NotEqual(0, OpenSslVerify(spoiled));
    }

    [Fact]
    public async Task A_released_package_is_laid_out_and_offered_by_the_server()
    {
        Assert.Equal(0, Processes.Tools("package", _dir["v100"], _dir["v101"], _dir["packages"], "--key", _key).ExitCode);
        var package = _dir["packages/update_v1.0.1.zip"];
        // The same settings text gets a key pair of its own, so the package is sound but signed by
        // a key these settings do not know. The refusal must come before releases.json is written.
        _dir.Write("other-settings/tessera.settings.json", GameSource.Settings);
        Assert.Equal(0, Processes.Tools("keygen", _dir["other-settings"]).ExitCode);
        var wrongKey = Processes.Tools("release", _dir["tree"], package, "--settings", _dir["other-settings/tessera.settings.json"]);
        Assert.Equal(1, wrongKey.ExitCode);
        Assert.Contains("does not verify", wrongKey.Stderr);
        Assert.False(File.Exists(_dir["tree/releases.json"]));

        var release = Processes.Tools("release", _dir["tree"], package, "--settings", Path.Combine(_src, BuildSettings.FileName));
        Assert.True(release.ExitCode == 0, release.All);
        Assert.Equal(File.ReadAllBytes(package), File.ReadAllBytes(_dir["tree/1.0.1/update_v1.0.1.zip"]));

        // Port 0 lets the system pick a free port, which the test then takes from server.Address.
        await using var server = await UpdateServer.StartAsync(_dir["tree"], IPAddress.Loopback, 0, new ServerFaults(), null, TextWriter.Null);
        using var http = new HttpClient();
        using var answer = JsonDocument.Parse(await http.GetStringAsync(server.Address + "/version?imei=x&pid=7&os=Android&version=1.0.0&baseVersion=1.0.0"));
        var offered = Assert.Single(answer.RootElement.GetProperty("newVersions").EnumerateArray());
        Assert.Equal("1.0.1", offered.GetProperty("version").GetString());
        Assert.Equal("1.0.0", offered.GetProperty("baseVersion").GetString());
        Assert.Equal(new FileInfo(package).Length, offered.GetProperty("downloadSize").GetInt64());
        Assert.Equal(File.ReadAllText(package + ".sig").Trim(), offered.GetProperty("signature").GetString());
        Assert.Equal(File.ReadAllBytes(package), await http.GetByteArrayAsync(answer.RootElement.GetProperty("updateUrl").GetString() + "/1.0.1/update_v1.0.1.zip"));

        // The same package again changes nothing; other bytes under a published version are refused.
        Assert.Equal(0, Processes.Tools("release", _dir["tree"], package).ExitCode);
        // One more byte makes the package differ from the released copy under the same version,
        // and that difference is the error expected, not one about the signature.
        File.AppendAllText(package, "x");
        var changed = Processes.Tools("release", _dir["tree"], package);
        Assert.Equal(1, changed.ExitCode);
        Assert.Contains("already released with other bytes", changed.Stderr);
    }

    [Fact]
    public void Packaging_and_key_mistakes_fail_clearly()
    {
        var backwards = Processes.Tools("package", _dir["v101"], _dir["v100"], _dir["packages"], "--key", _key);
        Assert.Equal(1, backwards.ExitCode);
        Assert.Contains("is not newer than", backwards.Stderr);

        var noKey = Processes.Tools("package", _dir["v100"], _dir["v101"], _dir["packages"], "--key", _dir["none.pem"]);
        Assert.Equal(1, noKey.ExitCode);
        Assert.Contains("no signing key", noKey.Stderr);
        // Neither failed command may leave an output folder behind, so this stands after both of
        // them.
        Assert.False(Directory.Exists(_dir["packages"]));

        var again = Processes.Tools("keygen", _src);
        Assert.Equal(1, again.ExitCode);
        Assert.Contains("already exists", again.Stderr);

        // Leaving out --key is a mistake in the command line and gives 2, while the failures
        // above, met while carrying out a command, give 1.
        var noArgs = Processes.Tools("package", _dir["v100"], _dir["v101"], _dir["packages"]);
        Assert.Equal(2, noArgs.ExitCode);
    }

    /// <summary>
    /// The caller must have written public.pem and signature.der first. Needs openssl on the path,
    /// as Process.Start throws when it cannot find it; 0 means the signature matches the file.
    /// </summary>
    private int OpenSslVerify(string file)
    {
        var start = new ProcessStartInfo("openssl", ["dgst", "-sha256", "-verify", _dir["public.pem"], "-signature", _dir["signature.der"], file])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
