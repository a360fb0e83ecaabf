using System.Collections;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;

namespace Tessera;

/// <summary>One registered bundle: the bundle, the asynchronous requests it served and what else holds it.</summary>
public class AssetBundleInfo
{
    public AssetBundle m_AssetBundle;

    /// <summary>Asynchronous requests served from the bundle, less the unloads since; never below 0.</summary>
    public int m_ReferencedCount;

    public AssetBundleInfo(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }

    /// <summary>The synchronous loader gave an asset of it out and has not unloaded it since.</summary>
    internal bool HeldBySync { get; set; }

    /// <summary>Opened by another component (the manifest holder, the script loader): registered, never unloaded here.</summary>
    internal bool Borrowed { get; init; }

}

/// <summary>
/// The bundles both loaders opened, keyed by bundle name. A bundle stays loaded while something holds it or while
/// it is a dependency (direct or not) of a held bundle; an unload frees only what is then held by nothing, so a
/// shared dependency outlives any one of its users and a dependency cycle frees as a whole.
/// </summary>
internal sealed class BundleRegistry(Func<string, string[]> dependencies)
{
    private readonly Dictionary<string, AssetBundleInfo> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundleCreateRequest> _opening = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _pins = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, AssetBundleInfo> Loaded => _loaded;

    public int Count => _loaded.Count;

    public bool IsOpening(string abName) => _opening.ContainsKey(abName);

    public AssetBundleInfo? Get(string abName) => _loaded.GetValueOrDefault(abName);

    /// <summary>The registered bundle, when it and every bundle it depends on are registered; else null.</summary>
    public AssetBundleInfo? GetUsable(string abName)
    {
        if (!_loaded.TryGetValue(abName, out var info))
        {
            return null;
        }

        foreach (var dependency in DependenciesOf(abName))
        {
            if (!_loaded.ContainsKey(dependency))
            {
                return null;
            }
        }

        return info;
    }

    /// <summary>
    /// Every bundle <paramref name="abName"/> needs, directly or not, without itself, in the manifest's order. The
    /// closure is taken here, so an incomplete list or a cycle in the manifest cannot leave a bundle out or loop.
    /// </summary>
    public List<string> DependenciesOf(string abName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { abName };
        var queue = new Queue<string>();
        queue.Enqueue(abName);
        while (queue.Count > 0)
        {
            foreach (var dependency in dependencies(queue.Dequeue()))
            {
                if (seen.Add(dependency))
                {
                    result.Add(dependency);
                    queue.Enqueue(dependency);
                }
            }
        }

        return result;
    }

    /// <summary>Keeps a bundle (and so its dependencies) loaded while a request waits for it; it may not be open yet.</summary>
    public void Pin(string abName) => _pins[abName] = _pins.GetValueOrDefault(abName) + 1;

    public void Unpin(string abName)
    {
        if (_pins.TryGetValue(abName, out var pins) && pins > 1)
        {
            _pins[abName] = pins - 1;
        }
        else
        {
            _pins.Remove(abName);
        }
    }

    /// <summary>
    /// The routine that opens <paramref name="abName"/> and every bundle it needs, dependencies first. A bundle
    /// already opening (for another request, or as another bundle's dependency) is waited for, not opened twice.
    /// </summary>
    public IEnumerator OpenAsync(string abName)
    {
        var waits = new List<AssetBundleCreateRequest>();
        foreach (var name in DependenciesOf(abName).Append(abName))
        {
            if (BeginOpen(name) is { } opening)
            {
                waits.Add(opening);
            }
        }

        foreach (var wait in waits)
        {
            yield return wait;
        }
    }

    /// <summary>
    /// Opens one bundle within the call: a registered one as it is, one still opening by finishing that open, else
    /// its file. Null when it cannot be loaded; a missing file throws.
    /// </summary>
    public AssetBundleInfo? OpenNow(string abName)
    {
        if (_loaded.TryGetValue(abName, out var info))
        {
            return info;
        }

        if (_opening.TryGetValue(abName, out var opening))
        {
            opening.WaitForCompletion();
            return _loaded.GetValueOrDefault(abName);
        }

        if (AssetBundle.GetLoaded(abName) is { } other)
        {
            return Register(abName, other, borrowed: true);
        }

        var stream = BundleFile.Open(Util.UnpackPath + abName);
        var bundle = AssetBundle.LoadFromStream(stream);
        if (bundle is null)
        {
            stream.Dispose();
            return null;
        }

        BundleFile.Attach(bundle, stream);
        return Register(abName, bundle, borrowed: false);
    }

    /// <summary>
    /// Frees each of <paramref name="candidates"/> that nothing holds any more, neither directly nor as a dependency
    /// of a held bundle. <paramref name="isThorough"/> also destroys the assets loaded from the freed bundles.
    /// </summary>
    public void Sweep(IEnumerable<string> candidates, bool isThorough)
    {
        HashSet<string>? needed = null;
        foreach (var name in candidates)
        {
            if (!_loaded.TryGetValue(name, out var info) || IsHeld(name, info))
            {
                continue;
            }

            needed ??= Needed();
            if (needed.Contains(name))
            {
                continue;
            }

            _loaded.Remove(name);
            if (!info.Borrowed)
            {
                BundleFile.Unload(info.m_AssetBundle, isThorough);
            }
        }
    }

    private bool IsHeld(string abName, AssetBundleInfo info) => info.m_ReferencedCount > 0 || info.HeldBySync || _pins.ContainsKey(abName);

    // Every bundle a held or awaited bundle needs; held ones themselves are kept by IsHeld.
    private HashSet<string> Needed()
    {
        var needed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, info) in _loaded)
        {
            if (IsHeld(name, info))
            {
                needed.UnionWith(DependenciesOf(name));
            }
        }

        foreach (var name in _pins.Keys)
        {
            needed.UnionWith(DependenciesOf(name));
        }

        return needed;
    }

    private AssetBundleCreateRequest? BeginOpen(string abName)
    {
        if (_loaded.ContainsKey(abName))
        {
            return null;
        }

        if (_opening.TryGetValue(abName, out var pending))
        {
            return pending;
        }

        if (AssetBundle.GetLoaded(abName) is { } other)
        {
            Register(abName, other, borrowed: true);
            return null;
        }

        EncryptAssetBundleStream stream;
        try
        {
            stream = BundleFile.Open(Util.UnpackPath + abName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to open bundle '" + Util.UnpackPath + abName + "': " + e.Message);
            Log.Info("Failed to load AssetBundle:" + abName);
            return null;
        }

        var create = AssetBundle.LoadFromStreamAsync(stream);
        _opening.Add(abName, create);
        create.Completed += _ =>
        {
            _opening.Remove(abName);
            if (create.AssetBundle is { } bundle)
            {
                BundleFile.Attach(bundle, stream);
                Register(abName, bundle, borrowed: false);
            }
            else
            {
                stream.Dispose();
                Log.Info("Failed to load AssetBundle:" + abName);
            }
        };
        return create;
    }

    private AssetBundleInfo Register(string abName, AssetBundle bundle, bool borrowed)
    {
        var info = new AssetBundleInfo(bundle) { Borrowed = borrowed };
        _loaded.Add(abName, info);
        return info;
    }
}
