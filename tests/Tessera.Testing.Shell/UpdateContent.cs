using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ICSharpCode.SharpZipLib.Zip;
using Tessera.Platform.Content;
using Tessera.Platform.Settings;

namespace Tessera.Testing.Shell;

/// <summary>
/// A game's packaged content, its update packages signed with a key made here, and a loopback server that
/// answers the version request and serves the packages from a static tree.
/// </summary>
public sealed class UpdateContent : IDisposable
{
    public const string AesKey = TestSettings.AesKey;
    public const string AesVector = TestSettings.AesVector;
    public const string ScrambleKey = TestSettings.ScrambleKey;

    private readonly List<object> _listed = [];

    public UpdateContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tessera-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ServerRoot);
        Server = new LoopbackServer(ServerRoot);

        // The cipher takes its vector from the build settings.
        BuildSettings.Current = BuildSettings.FromValues(Settings());
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");

    public string Streaming => Path.Combine(Data, "StreamingAssets");

    public string Persistent => Path.Combine(Root, "persistent");

    public string Unpack => Path.Combine(Persistent, "unpack");

    /// <summary>Where downloaded packages are kept: inside the writable folder.</summary>
    public string UpdateFolder => Path.Combine(Persistent, "update");

    public string ServerRoot => Path.Combine(Root, "server");

    public LoopbackServer Server { get; }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string PublicKey => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    /// <summary>The build settings of a run; overrides are applied last.</summary>
    public Dictionary<string, string> Settings(params (string Key, string Value)[] overrides) =>
        TestSettings.Values([(BuildSettingKeys.AssetBundleMode.Name, "true"), (BuildSettingKeys.UpdatePublicKey.Name, PublicKey), .. overrides]);

    /// <summary>The main script of a content version: it records and prints which version ran.</summary>
    public static string MainLua(string version) =>
        "mark = '" + version + "'\nio.write('main.lua of ', mark, '\\n')\nio.flush()\n" + (QuitAfterMain ? "KorvaEngine.Application.Quit()\n" : "");

    /// <summary>Whether the main scripts quit the application once they ran (for runs of the real process).</summary>
    public static bool QuitAfterMain { get; set; }

    /// <summary>Writes the packaged folder: version, configuration, main script and <paramref name="extra"/> more files, with the list.</summary>
    public void WritePackaged(string version, int extra = 0, string baseVersion = "1.0.0")
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["Data/version"] = Encoding.UTF8.GetBytes("BaseVersion: " + baseVersion + "\nVersion: " + version + "\n"),
            ["Data/app_config"] = Encoding.UTF8.GetBytes(Config()),
            ["lua/main.lua"] = Encoding.UTF8.GetBytes(MainLua(version)),
        };
        for (var i = 0; i < extra; i++)
        {
            files["res/f" + i + ".bin"] = Encoding.UTF8.GetBytes(new string((char)('a' + (i % 26)), 100 + i));
        }

        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(Streaming, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        // The manifest and the (empty) bundle list, scrambled as every bundle file is.
        var manifest = new BundleWriter(ABManifest.ManifestBundleName);
        manifest.AddManifest(AssetBundleManifest.Create([]));
        WriteScrambled(Path.Combine(Streaming, ABManifest.ManifestBundleName), manifest.ToArray());
        var list = new BundleWriter(ABManifest.BundleListBundleName);
        list.AddData(ABManifest.BundleListAssetName, new BundleList());
        WriteScrambled(Path.Combine(Streaming, ABManifest.BundleListBundleName), list.ToArray());
        var names = files.Keys.Append(ABManifest.ManifestBundleName).Append(ABManifest.BundleListBundleName);
        File.WriteAllText(Path.Combine(Streaming, "files.txt"), string.Concat(names.Select(k => k + "|" + k.Length + "\n")));
    }

    /// <summary>The encrypted configuration, as the content tools write it.</summary>
    public string Config() =>
        AESCypher.Encrypt("Pid: 1000\nHostType: test\nVersionUrl: " + Server.BaseUrl + "/version\n", AesKey);

    /// <summary>
    /// Builds the package of <paramref name="version"/> on the server (folder entries first), lists it in the
    /// version answer and returns its bytes. <paramref name="claims"/> is the version its own Data/version names.
    /// </summary>
    public byte[] Package(string version, string baseVersion = "1.0.0", string? claims = null, int padding = 0,
        string? signature = null, IEnumerable<(string Name, string Content)>? extra = null)
    {
        var entries = new List<(string Name, byte[]? Bytes)>
        {
            ("Data/", null),
            ("Data/version", Encoding.UTF8.GetBytes("BaseVersion: " + baseVersion + "\nVersion: " + (claims ?? version) + "\n")),
            ("Data/app_config", Encoding.UTF8.GetBytes(Config())),
            ("lua/", null),
            ("lua/main.lua", Encoding.UTF8.GetBytes(MainLua(version))),
        };
        if (padding > 0)
        {
            // Incompressible bytes, so the package has the size asked for.
            var noise = new byte[padding];
            new Random(padding).NextBytes(noise);
            entries.Add(("res/", null));
            entries.Add(("res/pad_" + version + ".bin", noise));
        }

        entries.AddRange((extra ?? []).Select(e => (e.Name, (byte[]?)Encoding.UTF8.GetBytes(e.Content))));
        return Publish(version, Zip(entries), baseVersion, signature);
    }

    /// <summary>The files of a package of <paramref name="version"/> as (name, content), folder entries excluded.</summary>
    public Dictionary<string, string> PackageFiles(string version, string baseVersion = "1.0.0") => new()
    {
        ["Data/version"] = "BaseVersion: " + baseVersion + "\nVersion: " + version + "\n",
        ["Data/app_config"] = Config(),
        ["lua/main.lua"] = MainLua(version),
    };

    /// <summary>Puts the package <paramref name="bytes"/> of <paramref name="version"/> on the server, signed, and lists it.</summary>
    public byte[] Publish(string version, byte[] bytes, string baseVersion = "1.0.0", string? signature = null)
    {
        var path = Path.Combine(ServerRoot, "packages", version, "update_v" + version + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        _listed.Add(new Dictionary<string, object>
        {
            ["baseVersion"] = baseVersion,
            ["version"] = version,
            ["downloadSize"] = 1,
            ["signature"] = signature ?? Sign(bytes),
        });
        Server.VersionAnswer = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["errorCode"] = 0,
            ["message"] = "ok",
            ["updateUrl"] = Server.BaseUrl + "/packages",
            ["newVersions"] = _listed,
        });
        return bytes;
    }

    /// <summary>Empties the version answer's package list; the packages stay on the server.</summary>
    public void Unlist()
    {
        _listed.Clear();
        Server.VersionAnswer = """{"errorCode":0}""";
    }

    private static void WriteScrambled(string path, byte[] bytes)
    {
        using var stream = new EncryptAssetBundleStream(path, FileMode.Create);
        stream.Write(bytes, 0, bytes.Length);
    }

    public string Sign(byte[] bytes) => Convert.ToBase64String(Key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    public string UnpackedVersion() =>
        AppConfig.ParseContent(File.ReadAllText(Path.Combine(Unpack, "Data", "version"))).GetValueOrDefault("Version") ?? "";

    public static byte[] Zip(IEnumerable<(string Name, byte[]? Bytes)> entries)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false })
        {
            foreach (var (name, bytes) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2026, 1, 1) });
                if (bytes is not null)
                {
                    zip.Write(bytes);
                }
            }
        }

        return memory.ToArray();
    }

    public void Dispose()
    {
        Server.Dispose();
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
