/*
 * Measures what it costs to open asset bundles and load from them, in memory, from disk and
 * through asynchronous requests. ContentData makes the input files on first use and hands out
 * their paths, so a global setup pays for writing them and the timed methods only read. The asset
 * names it writes, "asset" plus a four-digit index, are rebuilt by the code that loads them, so
 * both sides must keep the same format. BundleAsyncBenchmarks and the frame report both drive
 * Requests.Run, which issues the requests and runs engine frames until they finish.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Benchmarks.Content;

/// <summary>Bundle files and plain files made once per run in a temporary folder.</summary>
internal static class ContentData
{
    /// <summary>
    /// Folder's initializer runs before this constructor body, so the exit handler sees a set path.
    /// A folder that was never created raises DirectoryNotFoundException, which is an IOException
    /// and is swallowed too.
    /// </summary>
    static ContentData() => AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    };

    /// <summary>
    /// The process id keeps benchmark processes that run side by side from sharing, or deleting,
    /// each other's files.
    /// </summary>
    public static string Folder { get; } = Path.Combine(Path.GetTempPath(), "tessera-bench-content-" + Environment.ProcessId);

    /// <summary>Lua-like text, different per asset, compressible as scripts are.</summary>
    public static byte[] Script(int index, int size)
    {
        // The 64 spare characters hold the last line, which may run past size before the cut
        // below. The text is pure ASCII, so size characters encode to exactly size bytes.
        var text = new StringBuilder(size + 64);
        var line = 0;
        while (text.Length < size)
        {
            text.Append("local v").Append(index).Append('_').Append(line).Append(" = ").Append((index * 7919) + (line * 31)).Append(" -- value\n");
            line++;
        }

        return Encoding.UTF8.GetBytes(text.ToString(0, size));
    }

    public static string Bundle(string name, int assets, int size, EntryCompression compression, string prefix = "asset")
    {
        Directory.CreateDirectory(Folder);
        // Name, asset count, size and compression identify the file, so the stored and the
        // deflated "all" bundles stay apart. Replacing the slash keeps the file directly in
        // Folder: "async/b07" becomes "async_b07-20-4096-Deflate.bundle", while the bundle itself
        // keeps its name with the slash.
        var path = Path.Combine(Folder, name.Replace('/', '_') + "-" + assets + "-" + size + "-" + compression + ".bundle");
        if (!File.Exists(path))
        {
            var writer = new BundleWriter(name);
            for (var i = 0; i < assets; i++)
            {
                writer.Add(prefix + i.ToString("D4"), AssetKind.Text, Script(i, size), compression);
            }

            File.WriteAllBytes(path, writer.ToArray());
        }

        return path;
    }
}

/// <summary>Opening a bundle and loading one asset, for bundles of 10, 100 and 1,000 assets of 4 KB.</summary>
[MemoryDiagnoser]
public class BundleOpenBenchmarks
{
    private string _path = "";
    private string _name = "";

    [Params(10, 100, 1000)]
    public int Assets { get; set; }

    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _path = ContentData.Bundle("open", Assets, 4096, EntryCompression.None);
        // Picks the middle asset: "asset0005" of 10, "asset0050" of 100, "asset0500" of 1,000.
        _name = "asset" + (Assets / 2).ToString("D4");
        _bytes = File.ReadAllBytes(_path);
    }

    /// <summary>The same from memory, without the file system's share of the time.</summary>
    [Benchmark]
    public int OpenOnlyFromMemory()
    {
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(_bytes, writable: false))!;
        var count = bundle.Entries.Count;
        bundle.Unload(false);
        return count;
    }

    [Benchmark]
    public int OpenAndLoadOneFromMemory()
    {
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(_bytes, writable: false))!;
        // The length is taken before Unload(true), and returning it keeps the load from being
        // optimised away.
        var length = bundle.LoadAsset<TextAsset>(_name)!.Bytes.Length;
        bundle.Unload(true);
        return length;
    }

    [Benchmark]
    public int OpenOnly()
    {
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        var bundle = AssetBundle.LoadFromStream(file)!;
        var count = bundle.Entries.Count;
        bundle.Unload(false);
        return count;
    }

    [Benchmark]
    public int OpenAndLoadOne()
    {
        // The using declaration closes the file only when the method returns, so the stream is
        // still open while the asset is loaded and the bundle unloaded.
        using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        var bundle = AssetBundle.LoadFromStream(file)!;
        var length = bundle.LoadAsset<TextAsset>(_name)!.Bytes.Length;
        bundle.Unload(true);
        return length;
    }
}

/// <summary>Loading all 1,000 assets of 16 KB (16 MB) from one bundle against reading the same bytes from 1,000 plain files.</summary>
[MemoryDiagnoser]
public class BundleLoadAllBenchmarks
{
    private const int Count = 1000;
    private const int Size = 16 * 1024;
    private string _stored = "";
    private string _deflated = "";
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _stored = ContentData.Bundle("all", Count, Size, EntryCompression.None);
        _deflated = ContentData.Bundle("all", Count, Size, EntryCompression.Deflate);
        var folder = Path.Combine(ContentData.Folder, "plain");
        Directory.CreateDirectory(folder);
        // The plain files get the same Script(i, Size) bytes as the bundled assets, so all three
        // benchmarks return 1,000 × 16,384 = 16,384,000.
        _files = [.. Enumerable.Range(0, Count).Select(i => Path.Combine(folder, "asset" + i.ToString("D4") + ".lua.bytes"))];
        for (var i = 0; i < Count; i++)
        {
            if (!File.Exists(_files[i]))
            {
                File.WriteAllBytes(_files[i], ContentData.Script(i, Size));
            }
        }
    }

    [Benchmark(Baseline = true)]
    public long PlainFiles()
    {
        long total = 0;
        foreach (var file in _files)
        {
            // Wrapping the bytes in a TextAsset makes this side build the same kind of object as
            // the bundle side.
            total += new TextAsset(file, File.ReadAllBytes(file)).Bytes.Length;
        }

        return total;
    }

    [Benchmark]
    public long BundleStored() => LoadAll(_stored);

    [Benchmark]
    public long BundleDeflate() => LoadAll(_deflated);

    private static long LoadAll(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        var bundle = AssetBundle.LoadFromStream(file)!;
        long total = 0;
        foreach (var asset in bundle.LoadAllAssets())
        {
            // The cast holds because ContentData adds its assets as AssetKind.Text; another kind
            // in the bundle would throw here.
            total += ((TextAsset)asset).Bytes.Length;
        }

        bundle.Unload(true);
        return total;
    }
}

/// <summary>
/// 1,000 asynchronous asset requests over 50 open bundles (20 assets of 4 KB each), all made in one frame,
/// then frames run (as fast as they go) until every request is done. Bundles are reopened before each
/// iteration so no asset is cached.
/// </summary>
[MemoryDiagnoser]
public class BundleAsyncBenchmarks
{
    /// <summary>
    /// Filled by Open and emptied by Close around each iteration, so ThousandRequests finds exactly
    /// one set of 50 open bundles.
    /// </summary>
    private readonly List<AssetBundle> _bundles = [];
    private string[] _paths = [];
    private EngineLoop? _engine;

    [GlobalSetup]
    public void Setup()
    {
        // 50 bundles of 20 assets give 1,000 assets, one for each request that Requests.Run makes.
        // Change these numbers together with the ones there.
        _paths = [.. Enumerable.Range(0, 50).Select(i => ContentData.Bundle("async/b" + i.ToString("D2"), 20, 4096, EntryCompression.Deflate))];
        var root = Path.Combine(ContentData.Folder, "engine");
        Log.ConsoleEnabled = false;
        _engine = EngineLoop.Start(new EngineOptions { DataPath = root, PersistentDataPath = Path.Combine(root, "persistent") }, new HeadlessBackend());
    }

    [IterationSetup]
    public void Open()
    {
        foreach (var path in _paths)
        {
            _bundles.Add(AssetBundle.LoadFromFile(path)!);
        }
    }

    [IterationCleanup]
    public void Close()
    {
        foreach (var bundle in _bundles)
        {
            bundle.Unload(true);
        }

        _bundles.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    /// <summary>
    /// The reported time and allocation are per request, not per batch of 1,000. A frame length of
    /// 0 leaves nothing to wait for, so Run never sleeps.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public long ThousandRequests() => Requests.Run(_engine!, _bundles, frameSeconds: 0).Frames;
}

/// <summary>The request pattern shared by the benchmark and the frame count report.</summary>
public static class Requests
{
    /// <summary>
    /// Needs at least one bundle, since the index is taken modulo the count, and enough assets in
    /// each to cover 1,000 requests. The allocation figure covers the calling thread only and
    /// includes the request array.
    /// </summary>
    public static (long Frames, TimeSpan Elapsed, long Allocated) Run(EngineLoop engine, IReadOnlyList<AssetBundle> bundles, double frameSeconds)
    {
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var requests = new AssetBundleRequest[1000];
        for (var i = 0; i < requests.Length; i++)
        {
            var bundle = bundles[i % bundles.Count];
            // Deals the requests out round robin: with 50 bundles, request 0 takes asset0000 of
            // bundle 0, request 53 asset0001 of bundle 3 and request 999 asset0019 of bundle 49.
            // No asset is asked for twice, and the order of the bundles does not matter.
            requests[i] = bundle.LoadAssetAsync<TextAsset>("asset" + (i / bundles.Count).ToString("D4"));
        }

        var start = engine.FrameCount;
        var done = 0;
        while (done < requests.Length)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            engine.RunFrame();
            // done counts the finished requests from the front. It stops at the first pending one,
            // and later requests that finished early are counted once that one completes.
            while (done < requests.Length && requests[done].IsDone)
            {
                // A request can be done without an asset; throwing keeps a failed load from
                // passing as a fast one.
                if (requests[done].Asset is null)
                {
                    throw new InvalidOperationException("Request " + done + " failed.");
                }

                done++;
            }

            // Sleeps off what is left of the frame: at 1/60 s, a frame that took 4 ms waits about
            // 12.7 ms more. The last frame waits as well, so the elapsed time includes it.
            var rest = frameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }

        return (engine.FrameCount - start, clock.Elapsed, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }

    /// <summary>Prints frames until done at 60 frames a second, five runs: <c>dotnet run -c Release --project bench/Tessera.Benchmarks -- content-frames</c>.</summary>
    public static void Report()
    {
        var setup = new BundleAsyncBenchmarks();
        setup.Setup();
        var engine = EngineLoop.Current;
        // Run 0 only warms up the code and is not printed; runs 1 to 5 are.
        for (var run = 0; run < 6; run++)
        {
            setup.Open();
            var bundles = AssetBundle.GetAllLoadedAssetBundles();
            var (frames, elapsed, allocated) = Run(engine, bundles, 1.0 / 60);
            setup.Close();
            if (run > 0)
            {
                Console.WriteLine("run " + run + ": " + frames + " frames, " + elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
                    + " ms, " + (allocated / 1024) + " KB allocated on the main thread");
            }
        }

        setup.Cleanup();
    }
}
