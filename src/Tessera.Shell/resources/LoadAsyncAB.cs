using System.Collections;
using Tessera.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera;

/// <summary>
/// Loads assets and scenes from bundles in routines on the resource manager's component. Counts the requests each
/// bundle served, unloads a bundle when unloads bring its count to 0 and nothing else needs it, and merges
/// concurrent requests for a bundle into the one routine that is loading it. Every request gets one answer: its
/// assets, or nil when the load failed.
/// </summary>
public class LoadAsyncAB
{
    private ABManifest? _manifest;
    private ResourceManager? _manager;
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);

    internal IReadOnlyDictionary<string, AssetBundleInfo> LoadedAssetBundles => Registry.Loaded;

    internal bool HasPendingRequests(string abName) => m_LoadRequests.ContainsKey(abName);

    public void Initialize(ABManifest manifest, ResourceManager manager)
    {
        _manifest = manifest;
        _manager = manager;
    }

    /// <summary>Requests one asset by asset name; the callbacks get the asset on a later frame, or null when it could not be loaded.</summary>
    public void LoadAsset<T>(string resName, Action<EngineObject?>? action, LuaFunction? func)
        where T : EngineObject
    {
        if (AppConst.AssetBundleMode && Assets.IsABExist(resName, out var abName))
        {
            LoadAsset<T>(abName, [LoadSyncAB.LastComponent(resName)], results =>
            {
                var asset = results is { Length: > 0 } ? results[0] : null;
                Guard(() => action?.Invoke(asset), abName);
                CallOnce(func, asset, abName);
            }, null);
            return;
        }

        // Answered on a later frame, as a load that failed on the way would be.
        Log.Error("LoadAsset failed:" + resName);
        MainThread.Post(() =>
        {
            Guard(() => action?.Invoke(null), resName);
            CallOnce<EngineObject?>(func, null, resName);
        });
    }

    /// <summary>
    /// Requests several assets of one bundle; merged into the routine already loading that bundle, if any. The
    /// callbacks get the results in the order of the names, or null when the bundle could not be loaded.
    /// </summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]?>? action, LuaFunction? func)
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
        Registry.Pin(abName);
        Owner.StartRoutine(OnLoadAsset<T>(abName));
    }

    /// <summary>The registered bundle, but null while any bundle it depends on is not registered.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName) => Registry.GetUsable(abName);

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
                Log.Error("OnLoadAsset failed--->>>" + abName);
                var failed = m_LoadRequests.Remove(abName, out var dropped) ? dropped : [];
                Registry.Unpin(abName);
                Registry.Sweep(Registry.DependenciesOf(abName).Prepend(abName), isThorough: false);
                foreach (var request in failed)
                {
                    Answer(request, null, abName);
                }

                yield break;
            }
        }

        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            Registry.Unpin(abName);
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

            info.m_ReferencedCount++;
            Answer(request, [.. results], abName);
        }

        m_LoadRequests.Remove(abName);
        Registry.Unpin(abName);
    }

    /// <summary>
    /// The bundle routine: opens the bundle and every bundle it needs, or waits for those already opening. A bundle
    /// loaded by another component is registered as it is and never unloaded here.
    /// </summary>
    public IEnumerator OnLoadAssetBundle(string abName, Type type) => Registry.OpenAsync(abName);

    /// <summary>
    /// Loads a scene by asset name from its bundle; <paramref name="func"/> runs on a later frame, once the scene is
    /// open, or with false when it cannot be loaded.
    /// </summary>
    public void LoadScene(string sceneName, LoadSceneMode mode, LuaFunction? func)
    {
        if (AppConst.AssetBundleMode && Assets.IsABExist(sceneName, out var abName))
        {
            Registry.Pin(abName);
            Owner.StartRoutine(OnLoadScene(abName, LoadSyncAB.LastComponent(sceneName), mode, func));
            return;
        }

        Log.Error("LoadScene failed:" + sceneName);
        MainThread.Post(() => CallOnce(func, false, sceneName));
    }

    public IEnumerator OnLoadScene(string abName, string sceneName, LoadSceneMode mode, LuaFunction? luafunc)
    {
        if (GetLoadedAssetBundle(abName) is null)
        {
            yield return OnLoadAssetBundle(abName, typeof(EngineObject));
            if (GetLoadedAssetBundle(abName) is null)
            {
                Log.Error("OnLoadScene failed--->>>" + abName + " " + sceneName);
                Registry.Unpin(abName);
                Registry.Sweep(Registry.DependenciesOf(abName).Prepend(abName), isThorough: false);
                CallOnce(luafunc, false, abName);
                yield break;
            }
        }

        var load = SceneManager.LoadSceneAsync(Path.GetFileNameWithoutExtension(sceneName), mode);
        yield return load;
        Registry.Unpin(abName);
        if (load.Scene is not null)
        {
            if (luafunc is not null)
            {
                Guard(luafunc.Call, abName);
                luafunc.Dispose();
            }
        }
        else
        {
            CallOnce(luafunc, false, abName);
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
        Log.Info(Registry.Count + " assetbundle(s) in memory before unloading " + abName);
        UnloadAssetBundleInternal(abName, isThorough);
        UnloadDependencies(abName, isThorough);
        Log.Info(Registry.Count + " assetbundle(s) in memory after unloading " + abName);
    }

    /// <summary>
    /// Takes one reference away; the bundle is unloaded once nothing holds it: no count, no pending request, no
    /// synchronous load, and no loaded bundle that depends on it.
    /// </summary>
    public void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        if (GetLoadedAssetBundle(abName) is not { } info)
        {
            return;
        }

        info.m_ReferencedCount = Math.Max(0, info.m_ReferencedCount - 1);
        Registry.Sweep([abName], isThorough);
    }

    /// <summary>Unloads the bundles <paramref name="abName"/> needs that nothing else holds any more.</summary>
    public void UnloadDependencies(string abName, bool isThorough) => Registry.Sweep(Registry.DependenciesOf(abName), isThorough);

    private BundleRegistry Registry => (_manager ?? throw NotInitialized()).Bundles;

    private Behaviour Owner => _manager ?? throw NotInitialized();

    private static InvalidOperationException NotInitialized() => new("LoadAsyncAB: Initialize has not been called.");

    private static void Answer(LoadAssetRequest request, EngineObject?[]? results, string abName)
    {
        if (request.sharpFunc is { } sharp)
        {
            request.sharpFunc = null;
            Guard(() => sharp(results), abName);
        }

        if (request.luaFunc is { } lua)
        {
            request.luaFunc = null;
            CallOnce(lua, results, abName);
        }
    }

    // One-shot functions are released right after their one call, so the script's closure can be collected.
    private static void CallOnce<T>(LuaFunction? func, T arg, string what)
    {
        if (func is null)
        {
            return;
        }

        Guard(() => func.Call(arg), what);
        func.Dispose();
    }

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
        public Action<EngineObject?[]?>? sharpFunc;
    }
}
