/*
 * Times loading 1,000 small text assets through the resource manager, asynchronously and
 * synchronously. ResourceWorld.Create writes the bundles, manifest and bundle list to a temp
 * folder, then starts a manager over them. Loading leaves the bundles open, so Unload must run
 * between rounds or the next one would find them loaded. The benchmark class and the printed
 * report both drive this one world; the report paces its frames, the benchmark does not.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Testing.Shell;

namespace Tessera.Benchmarks.Resources;

/// <summary>
/// A headless engine in asset-bundle mode over 50 scrambled bundles of 20 text assets (4 KB, deflated) in the
/// unpack folder, with the manifest, a bundle list of the 1,000 assets and an initialised resource manager.
/// </summary>
public sealed class ResourceWorld : IDisposable
{
    public const int Bundles = 50;
    public const int PerBundle = 20;

    private ResourceWorld(EngineLoop engine, ResourceManager manager, string root)
    {
        Engine = engine;
        Manager = manager;
        _root = root;
    }

    private readonly string _root;

    public EngineLoop Engine { get; }

    public ResourceManager Manager { get; }

    public static string BundleName(int b) => "bench/b" + b.ToString("D2", CultureInfo.InvariantCulture) + ".korva3d";

    /// <summary>
    /// Spreads consecutive indices over the bundles: i = 123 gives bundle 123 % 50 = 23 and asset
    /// 123 / 50 = 2, so "bench/b23/asset0002.txt". Neighbouring requests thus hit different
    /// bundles. Valid for 0 to 999; from 1000 on the asset number passes the 20 each bundle holds.
    /// </summary>
    public static string AssetName(int i) =>
        "bench/b" + (i % Bundles).ToString("D2", CultureInfo.InvariantCulture) + "/asset" + (i / Bundles).ToString("D4", CultureInfo.InvariantCulture) + ".txt";

    /// <summary>
    /// Builds everything in dependency order: settings and AppConst first, then the engine, then
    /// the files under the unpack path, and the manager last, once the manifest and list it works
    /// from are on disk.
    /// </summary>
    public static ResourceWorld Create()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessera-bench-resources-" + Environment.ProcessId);
        TestSettings.Apply((BuildSettingKeys.AssetBundleMode.Name, "true"));
        AppConst.Reload();
        Log.ConsoleEnabled = false;
        var engine = EngineLoop.Start(new EngineOptions { DataPath = Path.Combine(root, "data"), PersistentDataPath = Path.Combine(root, "persistent") }, new HeadlessBackend());
        Directory.CreateDirectory(Util.UnpackPath + "bench");
        BundleList.EnsureRegistered();
        var infos = new List<AssetBundleManifest.BundleInfo>();
        var list = new BundleList();
        for (var b = 0; b < Bundles; b++)
        {
            var writer = new BundleWriter(BundleName(b));
            for (var a = 0; a < PerBundle; a++)
            {
                var name = "asset" + a.ToString("D4", CultureInfo.InvariantCulture) + ".txt";
                // The script index runs bundle by bundle, so asset 3 of bundle 2 gets 2 * 20 + 3 =
                // 43, and no two assets have the same text. This numbering differs from the one
                // AssetName uses.
                writer.Add(name, AssetKind.Text, Script((b * PerBundle) + a, 4096), EntryCompression.Deflate);
                // The list maps the asset's full resource path to its bundle. Its folder and file
                // name must be spelled as AssetName spells them, or lookups by asset name would
                // miss.
                list.bundleDatas.Add(new BundleList.BundleData { resPath = AppConst.ResABSrc + "bench/b" + b.ToString("D2", CultureInfo.InvariantCulture) + "/" + name, bundlePath = BundleName(b) });
            }

            var bytes = writer.ToArray();
            Write(BundleName(b), bytes);
            // The hash is taken over the plain bytes from the writer, not over the scrambled file
            // that Write leaves on disk. The empty array gives the bundle no dependencies.
            infos.Add(new(BundleName(b), [], BundleWriter.ComputeHash(bytes)));
        }

        var manifest = new BundleWriter(ABManifest.ManifestBundleName);
        manifest.AddManifest(AssetBundleManifest.Create(infos));
        Write(ABManifest.ManifestBundleName, manifest.ToArray());
        var listBundle = new BundleWriter(ABManifest.BundleListBundleName);
        listBundle.AddData(ABManifest.BundleListAssetName, list);
        Write(ABManifest.BundleListBundleName, listBundle.ToArray());

        var host = new SceneObject(ManagerName.Game);
        SceneObject.MarkSurviveSceneChange(host);
        var manager = host.AddComponent<ResourceManager>();
        manager.Initialize((Action?)null);
        return new ResourceWorld(engine, manager, root);
    }

    /// <summary>Unloads every bundle by asset name, one reference at a time, as scripts would.</summary>
    public void Unload()
    {
        for (var b = 0; b < Bundles; b++)
        {
            // GetLoaded is asked again after each call, because one unload gives back one
            // reference and the bundle stays until the last is gone. AssetName(b) with b below 50
            // is the first asset of bundle b.
            for (var guard = 0; AssetBundle.GetLoaded(BundleName(b)) is not null; guard++)
            {
                // A bundle takes at most 20 loads per round, so 22 unload calls without success
                // mean the references don't balance. Throwing then prevents an endless loop.
                if (guard > PerBundle + 1)
                {
                    throw new InvalidOperationException(BundleName(b) + " does not unload.");
                }

                Manager.UnloadAssetBundleByAssetName(AssetName(b), true);
            }
        }
    }

    /// <summary>1,000 asynchronous requests made in one frame, then frames until every callback has run.</summary>
    public (long Frames, TimeSpan Elapsed, long Allocated) ThousandAsync(double frameSeconds)
    {
        var done = 0;
        // A null result throws instead of counting, so a failed load can't pass as a fast one.
        Action<EngineObject?> count = o => done += o is null ? throw new InvalidOperationException("a request got nothing") : 1;
        // Counts this thread's allocations only; what worker threads allocate is left out.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < Bundles * PerBundle; i++)
        {
            Manager.LoadAssetAsync<TextAsset>(AssetName(i), count, null);
        }

        var start = Engine.FrameCount;
        while (done < Bundles * PerBundle)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            Engine.RunFrame();
            // Sleeps away what is left of the frame: at 1/60 s, a frame that took 10 ms leaves
            // about 6.7 ms. With frameSeconds 0 the rest is never positive, so frames run back to
            // back.
            var rest = frameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }

        return (Engine.FrameCount - start, clock.Elapsed, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
    }

    /// <summary>
    /// Summing the lengths uses each loaded asset, and the null-forgiving access makes a missing
    /// one throw.
    /// </summary>
    public int ThousandSync()
    {
        var total = 0;
        for (var i = 0; i < Bundles * PerBundle; i++)
        {
            total += Manager.LoadAsset<TextAsset>(AssetName(i), null)!.Bytes.Length;
        }

        return total;
    }

    public void Dispose()
    {
        Engine.Dispose();
        // The engine is disposed first, so it no longer works in the folder. A delete that fails
        // with an IOException leaves the folder behind without failing the run.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Prints frames until done at 60 frames a second, five runs: <c>dotnet run -c Release --project bench/Tessera.Benchmarks -- resources-frames</c>.</summary>
    public static void Report()
    {
        using var world = Create();
        // Run 0 is a warm-up that isn't printed, which leaves five reported runs.
        for (var run = 0; run < 6; run++)
        {
            var (frames, elapsed, allocated) = world.ThousandAsync(1.0 / 60);
            world.Unload();
            if (run > 0)
            {
                Console.WriteLine("run " + run + ": " + frames + " frames, " + elapsed.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)
                    + " ms, " + (allocated / 1024) + " KB allocated on the main thread");
            }
        }
    }

    private static void Write(string name, byte[] bytes)
    {
        // Writes through the scrambling stream, so the manager reads these files the way it reads
        // scrambled bundles. FileMode.Create replaces an older file of that name.
        using var stream = new EncryptAssetBundleStream(Util.UnpackPath + name, FileMode.Create);
        stream.Write(bytes, 0, bytes.Length);
    }

    private static byte[] Script(int index, int size)
    {
        var text = new StringBuilder(size + 64);
        for (var line = 0; text.Length < size; line++)
        {
            text.Append("local v").Append(index).Append('_').Append(line).Append(" = ").Append((index * 7919) + (line * 31)).Append(" -- value\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString(0, size));
    }
}

/// <summary>
/// 1,000 asset loads by asset name through the resource manager over 50 bundles: asynchronous requests made in
/// one frame (frames run as fast as they go until every callback ran), and synchronous loads. Bundles are
/// unloaded before each iteration, so every bundle is opened through the scrambled stream and nothing is cached.
/// </summary>
[MemoryDiagnoser]
public class ResourceManagerBenchmarks
{
    private ResourceWorld? _world;

    [GlobalSetup]
    public void Setup() => _world = ResourceWorld.Create();

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    /// <summary>
    /// Runs outside the measured time and drops what the iteration loaded, so the next one opens
    /// the bundles again.
    /// </summary>
    [IterationCleanup]
    public void Unload()
    {
        _world!.Unload();
    }

    /// <summary>
    /// The 1000 must stay equal to Bundles * PerBundle, or the reported time per load would be
    /// wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public long ThousandAsyncRequests() => _world!.ThousandAsync(0).Frames;

    [Benchmark(OperationsPerInvoke = 1000)]
    public int ThousandSyncLoads() => _world!.ThousandSync();
}
