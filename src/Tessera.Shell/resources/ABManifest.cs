using System.Runtime.CompilerServices;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>Loads the manifest and the bundle list, and answers the loaders' dependency questions.</summary>
public class ABManifest
{
    /// <summary>File name of the manifest bundle in the unpack directory.</summary>
    public const string ManifestBundleName = "StreamingAssets";

    public const string BundleListBundleName = "bundlelist.korva3d";

    public const string BundleListAssetName = "bundlelist";

    private ResourceManager? _manager;
    private string[]? _allABNames;
    private AssetBundleManifest? _abManifest;

    internal ResourceManager? Manager => _manager;

    internal bool IsLoaded => _abManifest is not null;

    /// <summary>
    /// Stores the owner and loads the manifest and the bundle list; false, with nothing changed, when a manifest is
    /// loaded already (the engine refuses to open the manifest bundle a second time and says so in the log).
    /// </summary>
    public bool Initialize(ResourceManager manager)
    {
        _manager = manager;
        return LoadSync();
    }

    public bool LoadSync()
    {
        var manifest = LoadAsset<AssetBundleManifest>(ManifestBundleName, AssetBundleManifest.AssetName);
        if (manifest is null)
        {
            return _abManifest is null;
        }

        _abManifest = manifest;
        _allABNames = _abManifest.GetAllAssetBundles();
        LoadBundleListSync();
        return true;
    }

    public void LoadBundleListSync()
    {
        ShellContent.Register();
        var list = LoadAsset<BundleList>(BundleListBundleName, BundleListAssetName);
        if (list is not null)
        {
            Assets.SetBundleList(list);
        }
    }

    /// <summary>
    /// Loads one asset from the bundle file <paramref name="abName"/> of the unpack directory. The bundle stays
    /// loaded; its stream is closed once the asset is read. A file that is not a readable bundle throws.
    /// </summary>
    public T? LoadAsset<T>(string abName, string assetName)
        where T : EngineObject
    {
        var path = Util.UnpackPath + abName;
        if (!File.Exists(path))
        {
            Log.Error("Sync Load AssetBundleManifest Failed：" + path);
            return null;
        }

        using var stream = BundleFile.Open(path);
        var bundle = AssetBundle.LoadFromStream(stream);
        if (bundle is null)
        {
            // Opened before: the engine refused the second copy and logged why; nothing is wrong with the file.
            return AssetBundle.GetLoaded(abName) is not null ? null
                : throw new InvalidDataException("Failed to load bundle '" + path + "': it is not a readable bundle (the reason is in the log).");
        }

        return bundle.LoadAsset(assetName, typeof(T)) as T;
    }

    /// <summary>Every bundle <paramref name="abName"/> needs, directly or not; empty without a manifest.</summary>
    public string[] GetAllDependencies(string abName) => _abManifest?.GetAllDependencies(abName) ?? [];

    public Hash128 GetAssetBundleHash(string abName) => _abManifest?.GetAssetBundleHash(abName) ?? default;

    /// <summary>The first full bundle name that ends with the lower-cased short name (with ".korva3d").</summary>
    public string? GetRealABPath(string abName)
    {
        if (abName == ManifestBundleName)
        {
            return abName;
        }

        abName = abName.ToLowerInvariant();
        if (!abName.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
        {
            abName += AppConst.ExtName;
        }

        foreach (var name in _allABNames ?? [])
        {
            if (name.EndsWith(abName, StringComparison.Ordinal))
            {
                return name;
            }
        }

        Log.Error("GetRealAssetPath Error:>>" + abName);
        return null;
    }
}

/// <summary>
/// Bundle files of the unpack directory: opened through the scrambled stream, and closed with the bundle that
/// reads from them (the engine leaves streams it was handed to their opener).
/// </summary>
internal static class BundleFile
{
    private static readonly ConditionalWeakTable<AssetBundle, Stream> s_streams = [];

    /// <summary>Opens an existing bundle file for reading, unshared, synchronously; throws when it is missing.</summary>
    public static EncryptAssetBundleStream Open(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);

    /// <summary>Hands the stream to the bundle: it is closed when the bundle is unloaded here.</summary>
    public static void Attach(AssetBundle bundle, Stream stream) => s_streams.AddOrUpdate(bundle, stream);

    public static void Unload(AssetBundle bundle, bool unloadAllLoadedObjects)
    {
        bundle.Unload(unloadAllLoadedObjects);
        if (s_streams.TryGetValue(bundle, out var stream))
        {
            s_streams.Remove(bundle);
            stream.Dispose();
        }
    }
}
