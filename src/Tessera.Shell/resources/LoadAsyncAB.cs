using System.Collections;
using Tessera.Engine;
using Tessera.Lua;

namespace Tessera;

/// <summary>One bundle registered with the asynchronous loader and its reference count.</summary>
public class AssetBundleInfo
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }
}

/// <summary>
/// Loads assets and scenes from bundles in routines on the resource manager's component. Counts references per
/// bundle, unloads a bundle when an unload brings its count to 0 or below, and merges concurrent requests for a
/// bundle into the one routine that is loading it.
/// </summary>
public class LoadAsyncAB
{
    private ABManifest? _manifest;
    private ResourceManager? _manager;
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    internal IReadOnlyDictionary<string, string[]> RecordedDependencies => _dependencies;

    internal IReadOnlyDictionary<string, AssetBundleInfo> LoadedAssetBundles => _loadedAssetBundles;

    internal bool HasPendingRequests(string abName) => m_LoadRequests.ContainsKey(abName);

    public void Initialize(ABManifest manifest, ResourceManager manager)
    {
        _manifest = manifest;
        _manager = manager;
    }

    /// <summary>Requests one asset by asset name; the callbacks get the asset, or null when the bundle lacks it.</summary>
    public void LoadAsset<T>(string resName, Action<EngineObject?>? action, LuaFunction? func)
        where T : EngineObject
    {
        if (AppConst.AssetBundleMode && Assets.IsABExist(resName, out var abName))
        {
            LoadAsset<T>(abName, [LoadSyncAB.LastComponent(resName)], results =>
            {
                if (results.Length > 0)
                {
                    Guard(() => action?.Invoke(results[0]), abName);
                    Guard(() => func?.Call<EngineObject?>(results[0]), abName);
                }
            }, null);
            return;
        }

        Log.Error("LoadAsset failed:" + resName);
    }

    /// <summary>Requests several assets of one bundle; merged into the routine already loading that bundle, if any.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]>? action, LuaFunction? func)
        where T : EngineObject
    {
        var request = new LoadAssetRequest
        {
            assetType = typeof(T),
            assetNames = assetNames,
            luaFunc = func,
            sharpFunc = action,
        };
        if (m_LoadRequests.TryGetValue(abName, out var pending))
        {
            pending.Add(request);
            return;
        }

        m_LoadRequests.Add(abName, [request]);
        Owner.StartRoutine(OnLoadAsset<T>(abName));
    }

    /// <summary>The registered bundle, but null while any bundle of its recorded dependency list is not registered.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!_loadedAssetBundles.TryGetValue(abName, out var info))
        {
            return null;
        }

        if (_dependencies.TryGetValue(abName, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                if (!_loadedAssetBundles.ContainsKey(dependency))
                {
                    return null;
                }
            }
        }

        return info;
    }

    /// <summary>The asset routine of one bundle: opens it if needed, then serves every request waiting for it.</summary>
    public IEnumerator OnLoadAsset<T>(string abName)
        where T : EngineObject
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            yield return OnLoadAssetBundle(abName, typeof(T));
            info = GetLoadedAssetBundle(abName);
            if (info is null)
            {
                m_LoadRequests.Remove(abName);
                Log.Error("OnLoadAsset failed--->>>" + abName);
                yield break;
            }
        }

        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }

        // The count is read again each time: requests merged in while this routine waits are served too.
        for (var i = 0; i < list.Count; i++)
        {
            var request = list[i];
            var results = new List<EngineObject?>(request.assetNames.Length);
            foreach (var name in request.assetNames)
            {
                var load = info.m_AssetBundle.LoadAssetAsync(name, request.assetType);
                yield return load;
                results.Add(load.Asset);
            }

            var array = results.ToArray();
            if (request.sharpFunc is { } sharp)
            {
                request.sharpFunc = null;
                Guard(() => sharp(array), abName);
            }

            if (request.luaFunc is { } lua)
            {
                request.luaFunc = null;
                Guard(() => lua.Call<EngineObject?[]>(array), abName);
                lua.Dispose();
            }

            info.m_ReferencedCount++;
        }

        m_LoadRequests.Remove(abName);
    }

    /// <summary>The bundle routine: registers a bundle loaded elsewhere, or loads the dependencies and then the file.</summary>
    public IEnumerator OnLoadAssetBundle(string abName, Type type)
    {
        if (AssetBundle.GetLoaded(abName) is { } loaded)
        {
            // Add, not set: registering a name twice is an error that ends this routine.
            _loadedAssetBundles.Add(abName, new AssetBundleInfo(loaded));
            yield break;
        }

        if (_dependencies.ContainsKey(abName))
        {
            yield break;
        }

        var dependencies = Manifest.GetAllDependencies(abName);
        if (dependencies.Length > 0)
        {
            _dependencies.Add(abName, dependencies);
            foreach (var dependency in dependencies)
            {
                if (_loadedAssetBundles.TryGetValue(dependency, out var registered))
                {
                    registered.m_ReferencedCount++;
                }
                else if (!m_LoadRequests.ContainsKey(dependency))
                {
                    yield return OnLoadAssetBundle(dependency, type);
                }
            }
        }

        var stream = BundleFile.Open(Util.UnpackPath + abName);
        var create = AssetBundle.LoadFromStreamAsync(stream);
        yield return create;
        if (create.AssetBundle is not { } bundle)
        {
            stream.Dispose();
            Log.Info("Failed to load AssetBundle:" + abName);
            yield break;
        }

        BundleFile.Attach(bundle, stream);
        _loadedAssetBundles.Add(abName, new AssetBundleInfo(bundle));
    }

    /// <summary>Loads a scene by asset name from its bundle; <paramref name="func"/> runs once the scene is open.</summary>
    public void LoadScene(string sceneName, LoadSceneMode mode, LuaFunction? func)
    {
        if (AppConst.AssetBundleMode && Assets.IsABExist(sceneName, out var abName))
        {
            Owner.StartRoutine(OnLoadScene(abName, LoadSyncAB.LastComponent(sceneName), mode, func));
            return;
        }

        Log.Error("LoadScene failed:" + sceneName);
    }

    public IEnumerator OnLoadScene(string abName, string sceneName, LoadSceneMode mode, LuaFunction? luafunc)
    {
        if (GetLoadedAssetBundle(abName) is null)
        {
            yield return OnLoadAssetBundle(abName, typeof(EngineObject));
            if (GetLoadedAssetBundle(abName) is null)
            {
                m_LoadRequests.Remove(abName);
                Log.Error("OnLoadScene failed--->>>" + abName + " " + sceneName);
                yield break;
            }
        }

        var load = SceneManager.LoadSceneAsync(Path.GetFileNameWithoutExtension(sceneName), mode);
        yield return load;
        if (load.Scene is not null && luafunc is not null)
        {
            Guard(luafunc.Call, abName);
            luafunc.Dispose();
        }
    }

    public void UnloadAssetBundleByAssetName(string assetName, bool isThorough)
    {
        if (AppConst.AssetBundleMode && Assets.IsABExist(assetName, out var abName))
        {
            UnloadAssetBundle(abName, isThorough);
        }
    }

    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        Log.Info(_loadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + abName);
        UnloadAssetBundleInternal(abName, isThorough);
        UnloadDependencies(abName, isThorough);
        Log.Info(_loadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + abName);
    }

    /// <summary>Takes one reference away; at 0 or below, and with no request pending, the bundle is unloaded.</summary>
    public void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var info = GetLoadedAssetBundle(abName);
        if (info is null)
        {
            return;
        }

        if (--info.m_ReferencedCount <= 0 && !m_LoadRequests.ContainsKey(abName))
        {
            BundleFile.Unload(info.m_AssetBundle, isThorough);
            _loadedAssetBundles.Remove(abName);
        }
    }

    /// <summary>One level: the recorded list is complete already.</summary>
    public void UnloadDependencies(string abName, bool isThorough)
    {
        if (!_dependencies.TryGetValue(abName, out var dependencies))
        {
            return;
        }

        foreach (var dependency in dependencies)
        {
            UnloadAssetBundleInternal(dependency, isThorough);
        }

        _dependencies.Remove(abName);
    }

    private ABManifest Manifest => _manifest ?? throw new InvalidOperationException("LoadAsyncAB: Initialize has not been called.");

    private Behaviour Owner => _manager ?? throw new InvalidOperationException("LoadAsyncAB: Initialize has not been called.");

    // A throwing callback must not end the routine: its bundle's pending requests would never be served.
    private static void Guard(Action callback, string abName)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Load callback for bundle '" + abName + "' failed");
        }
    }

    /// <summary>One pending request for assets of one bundle.</summary>
    public sealed class LoadAssetRequest
    {
        public Type assetType = typeof(EngineObject);
        public string[] assetNames = [];
        public LuaFunction? luaFunc;
        public Action<EngineObject?[]>? sharpFunc;
    }
}
