/*
 * Times two developer tools on generated data: the content builder and the update server. The
 * build suite creates one source tree and keeps two outputs, one deleted before each cold build
 * and one built during setup that incremental builds reuse. The download suite writes a single
 * large package, serves it on loopback and fetches it with curl and with the engine's own web
 * request. Both suites work in a temp folder named after the process and delete it at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Platform.Web;
using Tessera.Testing.Shell;
using Tessera.Tools;
using Tessera.Tools.Build;
using Tessera.Tools.Serve;
using WebRequest = Tessera.Platform.Web.WebRequest;

namespace Tessera.Benchmarks.Tools;

/// <summary>A content source of 2,000 assets (1,600 texts of 2 KiB, 400 images of 32×32) in 40 folders and 500 scripts in 25 folders.</summary>
internal static class BuildSource
{
    public static string Create(string root)
    {
        // A fixed seed makes the same texts and images on each call, so build times from different
        // runs stay comparable.
        var random = new Random(3);
        Write(root, "tessera.settings.json", TestSettings.SourceJson());
        Write(root, "Data/version", "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        Write(root, "Data/app_config", "Pid: 1\n");
        var words = new[] { "alpha", "beta", "gamma", "delta", "panel", "button", "score", "level", "sound", "image" };
        for (var i = 0; i < 2000; i++)
        {
            var folder = "ResAB/f" + (i % 40).ToString("D2", CultureInfo.InvariantCulture) + "/";
            // Every fifth index is an image. As 40 is a multiple of 5, images fall only in folders
            // whose number leaves 4 when divided by 5 (f04, f09, ...), so a folder holds 50 images
            // or 50 texts, never both.
            if (i % 5 == 4)
            {
                var rgba = new byte[32 * 32 * 4];
                // Random pixels hardly compress, which keeps the images near their raw 4 KiB.
                random.NextBytes(rgba);
                Directory.CreateDirectory(Path.Combine(root, folder));
                File.WriteAllBytes(Path.Combine(root, folder, "img" + i + ".png"), ImageDecoder.EncodePng(32, 32, rgba));
            }
            else
            {
                // Even 500 times the shortest word, with spaces, is 500 * 4 + 499 = 2499
                // characters, so the cut to 2048 below can't run past the end.
                var text = string.Join(' ', Enumerable.Range(0, 500).Select(_ => words[random.Next(words.Length)]));
                Write(root, folder + "text" + i + ".txt", text[..2048]);
            }
        }

        for (var i = 0; i < 500; i++)
        {
            var body = string.Concat(Enumerable.Range(0, 40).Select(n => "function M.f" + n + "(a, b) return a * " + n + " + b end\n"));
            Write(root, "lua/s" + (i % 25).ToString("D2", CultureInfo.InvariantCulture) + "/m" + i + ".lua", "local M = {}\n" + body + "return M\n");
        }

        return root;
    }

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

/// <summary>
/// Building the 2,000-asset, 500-script source: cold (empty output folder) and incremental (one asset changed,
/// so one asset bundle and the manifest are built again).
/// </summary>
public class BuildBenchmarks
{
    private string _root = "";
    private string _source = "";
    private BuildSettings? _settings;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tessera-bench-build-" + Environment.ProcessId);
        _source = BuildSource.Create(Path.Combine(_root, "src"));
        _settings = ToolSettings.Load(null, _source);
        // Fills the "warm" output before measuring, so Incremental has an earlier build to compare
        // with and doesn't pay for a full one.
        new ContentBuilder(_source, Path.Combine(_root, "warm"), _settings).Build();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [IterationSetup(Target = nameof(Cold))]
    public void EmptyOutput()
    {
        var cold = Path.Combine(_root, "cold");
        if (Directory.Exists(cold))
        {
            Directory.Delete(cold, true);
        }
    }

    /// <summary>
    /// The counter makes the text differ each time; writing the same content again could leave the
    /// builder nothing to do. Index 0 is a text in folder f00, so this overwrites an asset of the
    /// source and adds no new one.
    /// </summary>
    [IterationSetup(Target = nameof(Incremental))]
    public void ChangeOneAsset() =>
        File.WriteAllText(Path.Combine(_source, "ResAB/f00/text0.txt"), "changed " + _round++);

    [Benchmark]
    public int Cold() => new ContentBuilder(_source, Path.Combine(_root, "cold"), _settings!).Build().Built.Count;

    [Benchmark]
    public int Incremental() => new ContentBuilder(_source, Path.Combine(_root, "warm"), _settings!).Build().Built.Count;
}

/// <summary>
/// Downloading a 256 MiB package from <c>serve</c> over loopback, as the update download asks for it (a GET with
/// "Range: bytes=0-size"), into a file: the engine's web request with a file download handler, polled once per
/// headless frame, against curl run as a process on the same server in the same run.
/// </summary>
public class ServeDownloadBenchmarks
{
    private const long Size = 256L << 20;

    private string _root = "";
    private string _url = "";
    private UpdateServer? _server;
    private EngineLoop? _engine;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tessera-bench-serve-" + Environment.ProcessId);
        var package = Path.Combine(_root, "tree/1.0.1/update_v1.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(package)!);
        using (var file = File.Create(package))
        {
            var block = new byte[1 << 20];
            new Random(1).NextBytes(block);
            // Writes the same random 1 MiB block 256 times; Size must stay a multiple of the
            // block, since the division drops a remainder.
            for (var i = 0; i < Size / block.Length; i++)
            {
                file.Write(block);
            }
        }

        // Port 0 lets the system pick a free port, so the URL has to be built from the server's
        // Address afterwards. The served root is "tree", hence the URL path starts at 1.0.1.
        _server = UpdateServer.StartAsync(Path.Combine(_root, "tree"), IPAddress.Loopback, 0, new ServerFaults(), null, TextWriter.Null).GetAwaiter().GetResult();
        _url = _server.Address + "/1.0.1/update_v1.0.1.zip";
        Log.ConsoleEnabled = false;
        _engine = EngineLoop.Start(new EngineOptions { DataPath = _root, PersistentDataPath = Path.Combine(_root, "persistent") }, new HeadlessBackend());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine stops before the server it downloads from, and the folder goes last, when
        // neither is using its files.
        _engine?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        var target = Path.Combine(_root, "curl.zip");
        // An HTTP range includes its end, so 0-Size names one byte more than the file has; the
        // server answers up to the last byte. With -f, an HTTP error gives a failing exit code
        // instead of a saved error page.
        var start = new ProcessStartInfo("curl", ["-s", "-f", "-o", target, "-H", "Range: bytes=0-" + Size, _url]);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0 ? new FileInfo(target).Length : throw new InvalidOperationException("curl failed: " + process.ExitCode);
    }

    [Benchmark]
    public long EngineWebRequest()
    {
        var target = Path.Combine(_root, "engine.zip");
        using var request = new WebRequest(_url, "GET", new DownloadHandlerFile(target));
        request.SetRequestHeader("Range", "bytes=0-" + Size);
        request.SendWebRequest();
        // The request is polled once per frame with a 1 ms sleep between, so the measured time
        // includes up to about one frame and one sleep after the download has ended.
        while (!request.IsDone)
        {
            _engine!.RunFrame();
            Thread.Sleep(1);
        }

        return request.Result == WebRequestResult.Success ? new FileInfo(target).Length : throw new InvalidOperationException("download failed: " + request.Error);
    }
}
