using Tessera.Engine;
using Tessera.Lua;

namespace Tessera;

/// <summary>
/// Loads assets from bundles within the call. Keeps the bundles it opened itself, without reference counts:
/// unloading a bundle through it unloads every dependency of that bundle too.
/// </summary>
public class LoadSyncAB
{
    internal ABManifest? _manifest;
    internal ResourceManager? _manager;
    private readonly Dictionary<string, AssetBundle?> _bundles = new(StringComparer.Ordinal);

    /// <summary>The bundles this loader opened; a bundle that failed to load is kept as null and not retried.</summary>
    internal IReadOnlyDictionary<string, AssetBundle?> Bundles => _bundles;

    internal ResourceManager? Manager => _manager;

    public void Initialize(ABManifest manifest, ResourceManager manager)
    {
        _manifest = manifest;
        _manager = manager;
    }

    /// <summary>
    /// The bundle <paramref name="abName"/> with all its dependencies opened: one this loader opened before, one
    /// any other loader has open (taken as it is), or the file of the unpack directory. Throws when the file is missing.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string abName)
    {
        if (_bundles.TryGetValue(abName, out var known))
        {
            return known;
        }

        if (AssetBundle.GetLoaded(abName) is { } loaded)
        {
            return loaded;
        }

        var stream = BundleFile.Open(Util.UnpackPath + abName);
        var bundle = AssetBundle.LoadFromStream(stream);
        if (bundle is null)
        {
            stream.Dispose();
        }
        else
        {
            BundleFile.Attach(bundle, stream);
        }

        _bundles.Add(abName, bundle);
        foreach (var dependency in Dependencies(abName))
        {
            LoadAssetBundle(dependency);
        }

        return bundle;
    }

    /// <summary>Loads the named assets of kind <typeparamref name="T"/> from one bundle; missing ones are null in the list.</summary>
    public List<EngineObject?>? LoadAsset<T>(string abName, string[] assetNames, LuaFunction? func)
        where T : EngineObject
    {
        var bundle = LoadAssetBundle(abName);
        if (bundle is null)
        {
            return null;
        }

        var list = new List<EngineObject?>(assetNames.Length);
        foreach (var name in assetNames)
        {
            list.Add(bundle.LoadAsset(name, typeof(T)));
        }

        func?.Call<EngineObject?[]>(list.ToArray());
        return list;
    }

    /// <summary>Loads an asset by its asset name; null (with "Sync LoadAsset failed:") when it is not in a loadable bundle.</summary>
    public T? LoadAsset<T>(string resName, LuaFunction? func)
        where T : EngineObject
    {
        var failedName = resName;
        if (AppConst.AssetBundleMode && Assets.IsABExist(resName, out var abName))
        {
            var assetName = LastComponent(resName);
            var list = LoadAsset<T>(abName, [assetName], func);
            if (list is { Count: > 0 })
            {
                return list[0] as T;
            }

            failedName = assetName;
        }

        Log.Error("Sync LoadAsset failed:" + failedName);
        return null;
    }

    public void UnloadAssetBundleByAssetName(string assetName, bool isThorough)
    {
        if (AppConst.AssetBundleMode && Assets.IsABExist(assetName, out var abName))
        {
            UnloadAssetBundleInternal(abName, isThorough);
            UnloadDependencies(abName, isThorough);
        }
    }

    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        UnloadAssetBundleInternal(abName, isThorough);
        UnloadDependencies(abName, isThorough);
    }

    public void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        if (_bundles.TryGetValue(abName, out var bundle) && bundle is not null)
        {
            BundleFile.Unload(bundle, isThorough);
            _bundles.Remove(abName);
        }
    }

    public void UnloadDependencies(string abName, bool isThorough) => UnloadDependencies(abName, isThorough, new HashSet<string>(StringComparer.Ordinal) { abName });

    /// <summary>The last path component of an asset name: the asset's name inside its bundle.</summary>
    internal static string LastComponent(string resName) => resName[(resName.LastIndexOfAny(['/', '\\']) + 1)..];

    // The visited set only matters for a manifest with a cycle, which would otherwise recurse without end.
    private void UnloadDependencies(string abName, bool isThorough, HashSet<string> visited)
    {
        foreach (var dependency in Dependencies(abName))
        {
            UnloadAssetBundleInternal(dependency, isThorough);
            if (visited.Add(dependency))
            {
                UnloadDependencies(dependency, isThorough, visited);
            }
        }
    }

    private string[] Dependencies(string abName) => _manifest?.GetAllDependencies(abName) ?? [];
}
