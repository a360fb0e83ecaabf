using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>
/// Loads assets from bundles within the call. Shares the asynchronous loader's registry of loaded bundles: a
/// bundle it gives assets out of stays loaded until it is unloaded through it, and its dependencies stay loaded
/// while any loaded bundle needs them.
/// </summary>
public class LoadSyncAB
{
    internal ABManifest? _manifest;
    internal ResourceManager? _manager;
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    /// <summary>
    /// The bundles this loader holds; a bundle that failed to load is kept as null and not retried, unless the
    /// other loader has opened it since.
    /// </summary>
    internal IReadOnlyDictionary<string, AssetBundle?> Bundles =>
        Registry.Loaded.Where(static p => p.Value.HeldBySync).Select(static p => KeyValuePair.Create<string, AssetBundle?>(p.Key, p.Value.m_AssetBundle))
            .Concat(_failed.Select(static n => KeyValuePair.Create<string, AssetBundle?>(n, null)))
            .ToDictionary(StringComparer.Ordinal);

    internal ResourceManager? Manager => _manager;

    public void Initialize(ABManifest manifest, ResourceManager manager)
    {
        _manifest = manifest;
        _manager = manager;
    }

    /// <summary>
    /// The bundle <paramref name="abName"/> with all its dependencies opened, the bundle before them: one already
    /// registered, one still opening asynchronously (finished now), one another component has open (taken as it
    /// is), or the file of the unpack directory. Throws when the file is missing.
    /// </summary>
    public AssetBundle? LoadAssetBundle(string abName)
    {
        var registry = Registry;
        if (_failed.Contains(abName) && registry.Get(abName) is null)
        {
            return null;
        }

        if (registry.OpenNow(abName) is not { } info)
        {
            _failed.Add(abName);
            return null;
        }

        info.HeldBySync = true;
        foreach (var dependency in registry.DependenciesOf(abName))
        {
            registry.OpenNow(dependency);
        }

        return info.m_AssetBundle;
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
        else if (!AppConst.AssetBundleMode && Boot.AssetFolder is { } folder && Resources.LoadFrom(folder, resName, typeof(T)) is T loose)
        {
            return loose;
        }

        Log.Error("Sync LoadAsset failed:" + failedName);
        return null;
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
        UnloadAssetBundleInternal(abName, isThorough);
        UnloadDependencies(abName, isThorough);
    }

    /// <summary>Lets the bundle go; it is unloaded once nothing else holds it (an absent entry stays).</summary>
    public void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        if (Registry.Get(abName) is { HeldBySync: true } info)
        {
            info.HeldBySync = false;
            Registry.Sweep([abName], isThorough);
        }
    }

    /// <summary>Unloads the bundles <paramref name="abName"/> needs that nothing else holds any more.</summary>
    public void UnloadDependencies(string abName, bool isThorough) => Registry.Sweep(Registry.DependenciesOf(abName), isThorough);

    /// <summary>The last path component of an asset name: the asset's name inside its bundle.</summary>
    internal static string LastComponent(string resName) => resName[(resName.LastIndexOfAny(['/', '\\']) + 1)..];

    private BundleRegistry Registry => (_manager ?? throw new InvalidOperationException("LoadSyncAB: Initialize has not been called.")).Bundles;
}
