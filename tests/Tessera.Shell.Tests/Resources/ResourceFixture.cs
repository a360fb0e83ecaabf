using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Resources;

/// <summary>
/// A headless engine in asset-bundle mode with scrambled bundle files written into the unpack folder, a
/// resource manager on a "GameManager" object, a Lua runtime for callbacks and a log capture.
/// </summary>
public abstract class ResourceFixture : IDisposable
{
    protected const string ScrambleKey = TestSettings.ScrambleKey;

    private readonly List<AssetBundleManifest.BundleInfo> _manifest = [];
    private readonly List<BundleList.BundleData> _list = [];

    protected ResourceFixture(bool assetBundleMode = true)
    {
        TestSettings.Apply((BuildSettingKeys.AssetBundleMode.Name, assetBundleMode ? "true" : "false"));
        AppConst.Reload();
        Assets.ResetForNewRun();
        BundleList.EnsureRegistered();
        Test = new TestEngine();
        Directory.CreateDirectory(Util.UnpackPath);
        Log = new LogCapture();
        Lua = new LuaRuntime();
    }

    protected TestEngine Test { get; }

    protected LogCapture Log { get; }

    protected LuaRuntime Lua { get; }

    protected IEnumerable<string> Errors => Log.Errors;

    protected IEnumerable<string> Infos => Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);

    public virtual void Dispose()
    {
        Lua.Dispose();
        Log.Dispose();
        Test.Dispose();
        Assets.ResetForNewRun();
    }

    /// <summary>A resource manager on a new "GameManager" object that survives scene changes (not yet initialised).</summary>
    protected static ResourceManager NewManager()
    {
        var host = new SceneObject(ManagerName.Game);
        SceneObject.MarkSurviveSceneChange(host); // as the game manager's object does
        return host.AddComponent<ResourceManager>();
    }

    /// <summary>Writes a scrambled bundle file and records it for the manifest, with its direct dependencies.</summary>
    protected void Bundle(string name, Action<BundleWriter> fill, params string[] dependencies)
    {
        var writer = new BundleWriter(name);
        fill(writer);
        var bytes = writer.ToArray();
        WriteScrambled(Util.UnpackPath + name, bytes);
        _manifest.Add(new(name, dependencies, BundleWriter.ComputeHash(bytes)));
    }

    /// <summary>A bundle of text assets named after <paramref name="assets"/>, each holding its own name.</summary>
    protected void TextBundle(string name, string[] assets, params string[] dependencies) =>
        Bundle(name, w =>
        {
            foreach (var asset in assets)
            {
                w.AddText(asset, System.Text.Encoding.UTF8.GetBytes(name + ":" + asset));
            }
        }, dependencies);

    /// <summary>Records a bundle-list line: asset key to bundle name.</summary>
    protected void ListEntry(string resPath, string bundlePath) => _list.Add(new BundleList.BundleData { resPath = resPath, bundlePath = bundlePath });

    /// <summary>Writes the manifest bundle and the bundle-list bundle from what was recorded.</summary>
    protected void WriteSpecialBundles(bool manifest = true, bool bundleList = true)
    {
        if (manifest)
        {
            var w = new BundleWriter(ABManifest.ManifestBundleName);
            w.AddManifest(AssetBundleManifest.Create(_manifest));
            WriteScrambled(Util.UnpackPath + ABManifest.ManifestBundleName, w.ToArray());
        }

        if (bundleList)
        {
            var w = new BundleWriter(ABManifest.BundleListBundleName);
            var list = new BundleList();
            list.bundleDatas.AddRange(_list);
            w.AddData(ABManifest.BundleListAssetName, list);
            WriteScrambled(Util.UnpackPath + ABManifest.BundleListBundleName, w.ToArray());
        }
    }

    /// <summary>Writes the special bundles and returns an initialised manager.</summary>
    protected ResourceManager Ready()
    {
        WriteSpecialBundles();
        var manager = NewManager();
        manager.Initialize((Action?)null);
        return manager;
    }

    protected static void WriteScrambled(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = new EncryptAssetBundleStream(path, FileMode.Create);
        stream.Write(bytes, 0, bytes.Length);
    }

    protected LuaFunction Function(string name) => Lua.GetFunction(name) ?? throw new InvalidOperationException("no Lua function " + name);

    protected object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>Runs frames until <paramref name="done"/> holds; the loads finish on other threads, in real time.</summary>
    protected int RunUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => Wait.Until(done, () => Test.Frames(1), what);

    /// <summary>Lets queued loader work finish: a few frames with short pauses, for checks that something did not happen.</summary>
    protected void Settle(int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            Test.Frames(1);
            Thread.Sleep(2);
        }
    }

    protected static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)(i * 13);
        }

        return ImageDecoder.EncodePng(width, height, rgba);
    }

    protected static byte[] Wav(int frames = 64)
    {
        var samples = new short[frames];
        for (var i = 0; i < frames; i++)
        {
            samples[i] = (short)((i * 500) - 16000);
        }

        return AudioDecoder.EncodeWav(samples, 1, 8000);
    }

    protected static Vector2 Centre => new(0.5f, 0.5f);
}
