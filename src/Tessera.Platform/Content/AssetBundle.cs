using System.Runtime.CompilerServices;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera.Platform.Content;

/// <summary>
/// A bundle opened from a seekable stream. Opening reads only the header and the table of contents; each
/// asset is read from the stream when it is first loaded, and then kept until the bundle is unloaded. The
/// stream must stay open while assets may still be loaded; streams handed in by the caller stay the caller's.
/// </summary>
public sealed class AssetBundle
{
    private static readonly ConditionalWeakTable<EngineLoop, List<AssetBundle>> s_perEngine = new();
    private static readonly List<AssetBundle> s_detached = [];
    private static readonly Lock s_registryLock = new();

    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly long _dataOffset;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<(string Name, AssetKind Kind), int> _index;
    private readonly Dictionary<(string Stem, AssetKind Kind), int> _byStem = [];
    private readonly Dictionary<int, EngineObject> _loaded = [];
    private readonly Lock _streamLock = new();
    private readonly Lock _cacheLock = new();

    private AssetBundle(string name, Stream stream, bool ownsStream, long dataOffset, BundleEntry[] entries)
    {
        Name = name;
        _stream = stream;
        _ownsStream = ownsStream;
        _dataOffset = dataOffset;
        _entries = entries;
        _index = new Dictionary<(string, AssetKind), int>(entries.Length);
        for (var i = 0; i < entries.Length; i++)
        {
            _index[(entries[i].Name, entries[i].Kind)] = i;
        }

        for (var i = 0; i < entries.Length; i++)
        {
            var dot = entries[i].Name.LastIndexOf('.');
            if (dot > 0)
            {
                _byStem.TryAdd((entries[i].Name[..dot], entries[i].Kind), i);
            }
        }
    }

    /// <summary>The name stored in the bundle; no two loaded bundles share one.</summary>
    public string Name { get; }

    /// <summary>False once <see cref="Unload"/> has run.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The table of contents, sorted by name and kind.</summary>
    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>True when the bundle holds scenes.</summary>
    public bool IsSceneBundle => _entries.Any(static e => e.Kind == AssetKind.Scene);

    private static List<AssetBundle> Registry => EngineLoop.IsRunning ? s_perEngine.GetValue(EngineLoop.Current, static _ => []) : s_detached;

    /// <summary>Opens a bundle from a seekable stream; null (with an error in the log) when it cannot be read.</summary>
    public static AssetBundle? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var source = SourceOf(stream);
        return Register(TryOpen(stream, ownsStream: false, source), source);
    }

    /// <summary>Opens a bundle file; the bundle owns the file stream and closes it when unloaded.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to load bundle '" + path + "': " + e.Message);
            return null;
        }

        return Register(TryOpen(stream, ownsStream: true, path), path);
    }

    /// <summary>Opens a bundle from a seekable stream on the loader thread; the result is set on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var request = new AssetBundleCreateRequest();
        var source = SourceOf(stream);
        request.Start(() => TryOpen(stream, ownsStream: false, source), bundle => Register(bundle, source));
        return request;
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest();
        ContentWorker.Run(() =>
        {
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Failed to load bundle '" + path + "': " + e.Message);
                return null;
            }

            return TryOpen(stream, ownsStream: true, path);
        }, (bundle, _) => request.Complete(Register(bundle, path)));
        return request;
    }

    /// <summary>Every loaded bundle, in the order they were loaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_registryLock)
        {
            return [.. Registry];
        }
    }

    /// <summary>The loaded bundle of that name (exact, case-sensitive), or null.</summary>
    public static AssetBundle? GetLoaded(string name)
    {
        lock (s_registryLock)
        {
            foreach (var bundle in Registry)
            {
                if (bundle.Name == name)
                {
                    return bundle;
                }
            }
        }

        return null;
    }

    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>Reads a bundle's name and table of contents without loading it; throws <see cref="ContentFormatException"/> on bad data.</summary>
    public static (string Name, IReadOnlyList<BundleEntry> Entries) ReadTableOfContents(Stream stream)
    {
        var (name, _, entries) = BundleFormat.Read(stream, "Bundle");
        return (name, entries);
    }

    public bool Contains(string name) => _entries.Any(e => e.Name == name);

    /// <summary>Names of the loadable entries (scenes excluded), in table order, without repeats.</summary>
    public string[] GetAllAssetNames() => [.. _entries.Where(static e => AssetCodecs.For(e.Kind).IsLoadable).Select(static e => e.Name).Distinct()];

    /// <summary>Names of the scene entries.</summary>
    public string[] GetAllScenePaths() => [.. _entries.Where(static e => e.Kind == AssetKind.Scene).Select(static e => e.Name)];

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads the entry <paramref name="name"/> as <paramref name="type"/>: null (without a log line) when the bundle
    /// has no such entry of a fitting kind, null with an error line when the entry cannot be read.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name))
        {
            return null;
        }

        var index = Find(name, type);
        if (index < 0)
        {
            return null;
        }

        try
        {
            return Finish(index, LoadEntry(index), type);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            LogFailure(name, e);
            return null;
        }
    }

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>Loads on the loader thread; templates and data are put together on the main thread.</summary>
    public AssetBundleRequest LoadAssetAsync<T>(string name) => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetBundleRequest();
        var index = IsLoaded ? Find(name, type) : -1;
        if (!CheckLoaded(name) || index < 0)
        {
            // Through the loader queue too, so completions keep the order of the requests.
            ContentWorker.Run(static () => 0, (_, _) => request.Complete(null, []));
            return request;
        }

        ContentWorker.Run(() => Prepare(index), (prepared, error) =>
        {
            EngineObject? asset = null;
            try
            {
                if (error is not null)
                {
                    throw error;
                }

                asset = IsLoaded ? Finish(index, Realize(index, prepared), type) : null;
            }
            catch (Exception e)
            {
                // Any failure, a throwing component constructor too, still completes the request.
                LogFailure(name, e);
            }

            request.Complete(asset, asset is null ? [] : [asset]);
        });
        return request;
    }

    /// <summary>Every loadable entry of the bundle, in table order; entries that fail are left out (and logged).</summary>
    public EngineObject[] LoadAllAssets()
    {
        var result = new List<EngineObject>(_entries.Length);
        for (var i = 0; i < _entries.Length && IsLoaded; i++)
        {
            if (!AssetCodecs.For(_entries[i].Kind).IsLoadable)
            {
                continue;
            }

            try
            {
                result.Add(LoadEntry(i));
            }
            catch (Exception e) when (IsReadFailure(e))
            {
                LogFailure(_entries[i].Name, e);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Unloads the bundle: it leaves the loaded list and closes a stream it owns. With
    /// <paramref name="unloadAllLoadedObjects"/>, every asset loaded from it is destroyed too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded)
        {
            return;
        }

        IsLoaded = false;
        lock (s_registryLock)
        {
            foreach (var list in new[] { Registry, s_detached })
            {
                list.Remove(this);
            }
        }

        EngineObject[] loaded;
        lock (_cacheLock)
        {
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }

        lock (_streamLock)
        {
            if (_ownsStream)
            {
                _stream.Dispose();
            }
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var obj in loaded)
            {
                DestroyLoaded(obj);
            }
        }
    }

    public override string ToString() => "AssetBundle " + Name;

    /// <summary>The scene entry whose name, without directory and extension, is <paramref name="sceneName"/> (or whose full name is).</summary>
    internal int FindScene(string sceneName)
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            if (_entries[i].Kind == AssetKind.Scene && (_entries[i].Name == sceneName || SceneManager.ShortName(_entries[i].Name) == sceneName))
            {
                return i;
            }
        }

        return -1;
    }

    internal BundleEntry EntryAt(int index) => _entries[index];

    /// <summary>
    /// An object made from the entry besides its own (a texture's whole sprite): made once, kept and unloaded
    /// with the entry's.
    /// </summary>
    internal EngineObject Derived(int index, Func<EngineObject> make)
    {
        lock (_cacheLock)
        {
            if (!_loaded.TryGetValue(~index, out var obj))
            {
                obj = make();
                _loaded[~index] = obj;
            }

            return obj;
        }
    }

    /// <summary>Another entry a codec needs (a sprite's texture), loaded whole on the calling thread; null when missing.</summary>
    internal EngineObject? LoadSibling(string name, AssetKind kind) =>
        _index.TryGetValue((name, kind), out var index) ? LoadEntry(index) : null;

    /// <summary>Reads and checks an entry's bytes (any thread).</summary>
    internal byte[] ReadPayload(int index)
    {
        var entry = _entries[index];
        var stored = new byte[entry.StoredLength];
        lock (_streamLock)
        {
            if (!IsLoaded)
            {
                throw new ObjectDisposedException("the bundle was unloaded");
            }

            _stream.Seek(_dataOffset + entry.Offset, SeekOrigin.Begin);
            BundleFormat.ReadExactly(_stream, stored, What(entry));
        }

        if (BundleFormat.Crc(stored) != entry.Crc32)
        {
            throw new ContentFormatException(What(entry) + ": the data is damaged (checksum mismatch)");
        }

        return entry.Compression == EntryCompression.Deflate ? BundleFormat.Inflate(stored, entry.RawLength, What(entry)) : stored;
    }

    /// <summary>The resolver for references stored in this bundle's templates, scenes and data.</summary>
    internal EngineObject? ResolveReference(AssetReference reference, Type target)
    {
        var bundle = reference.Bundle.Length == 0 ? this : GetLoaded(reference.Bundle);
        if (bundle is null)
        {
            Log.Warning("Bundle '" + Name + "' refers to '" + reference.Name + "' of bundle '" + reference.Bundle + "', which is not loaded; the reference is left empty.");
            return null;
        }

        if (!bundle._index.TryGetValue((reference.Name, reference.Kind), out var index))
        {
            Log.Warning("Bundle '" + Name + "' refers to '" + reference.Name + "' (" + reference.Kind + ") of bundle '" + bundle.Name + "', which has no such entry.");
            return null;
        }

        try
        {
            return bundle.Finish(index, bundle.LoadEntry(index), target);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            bundle.LogFailure(reference.Name, e);
            return null;
        }
    }

    // A file stream names its file in errors, so a bad bundle file can be found.
    private static string SourceOf(Stream stream) => stream is FileStream file ? file.Name : "stream";

    private static AssetBundle? TryOpen(Stream stream, bool ownsStream, string source)
    {
        try
        {
            var (name, dataOffset, entries) = BundleFormat.Read(stream, "Bundle '" + source + "'");
            return new AssetBundle(name, stream, ownsStream, dataOffset, entries);
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            if (ownsStream)
            {
                stream.Dispose();
            }

            Log.Error("Failed to load bundle '" + source + "': " + e.Message);
            return null;
        }
    }

    private static AssetBundle? Register(AssetBundle? bundle, string source)
    {
        if (bundle is null)
        {
            return null;
        }

        lock (s_registryLock)
        {
            var registry = Registry;
            if (registry.Any(b => b.Name == bundle.Name))
            {
                Log.Error("Failed to load bundle '" + source + "': a bundle named '" + bundle.Name + "' is already loaded.");
                if (bundle._ownsStream)
                {
                    bundle._stream.Dispose();
                }

                bundle.IsLoaded = false;
                return null;
            }

            registry.Add(bundle);
        }

        return bundle;
    }

    private static bool IsReadFailure(Exception e) =>
        e is ContentFormatException or IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException;

    private static void DestroyLoaded(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (EngineLoop.IsRunning)
        {
            EngineObject.DestroyImmediate(obj);
        }
        else
        {
            if (obj is Asset asset)
            {
                asset.CallUnload();
            }

            obj.IsDestroyed = true;
        }
    }

    private int Find(string name, Type type)
    {
        foreach (var kind in AssetCodecs.KindsFor(type))
        {
            if (_index.TryGetValue((name, kind), out var index))
            {
                return index;
            }
        }

        // Loaders ask for assets by name without extension ("login" for "login.prefab"); an exact name wins.
        foreach (var kind in AssetCodecs.KindsFor(type))
        {
            if (_byStem.TryGetValue((name, kind), out var index))
            {
                return index;
            }
        }

        return -1;
    }

    private bool CheckLoaded(string name)
    {
        if (IsLoaded)
        {
            return true;
        }

        Log.Error("Failed to load asset '" + name + "' from bundle '" + Name + "': the bundle has been unloaded.");
        return false;
    }

    /// <summary>Turns what an entry holds into what was asked for; its kind's codec knows how (a component of a template, a sprite over a texture).</summary>
    private EngineObject? Finish(int index, EngineObject? loaded, Type type) =>
        loaded is null ? null : AssetCodecs.For(_entries[index].Kind).AnswerAs(loaded, type, new EntryContext(this, index));

    /// <summary>Loads an entry whole on the calling thread (the main thread for templates and data).</summary>
    private EngineObject LoadEntry(int index) => Realize(index, Prepare(index));

    /// <summary>The part of loading that may run on any thread: reading and checking, then the kind's own preparation.</summary>
    private object Prepare(int index)
    {
        lock (_cacheLock)
        {
            if (_loaded.TryGetValue(index, out var cached))
            {
                return cached;
            }
        }

        var entry = _entries[index];
        return AssetCodecs.For(entry.Kind).Prepare(ReadPayload(index), new EntryContext(this, index));
    }

    private EngineObject Realize(int index, object? prepared)
    {
        if (prepared is EngineObject ready)
        {
            return Cache(index, ready);
        }

        lock (_cacheLock)
        {
            if (_loaded.TryGetValue(index, out var cached))
            {
                return cached;
            }
        }

        var entry = _entries[index];
        var obj = AssetCodecs.For(entry.Kind).Realize(prepared!, new EntryContext(this, index));
        return Cache(index, obj);
    }

    private EngineObject Cache(int index, EngineObject obj)
    {
        lock (_cacheLock)
        {
            if (_loaded.TryGetValue(index, out var existing))
            {
                return existing;
            }

            if (!IsLoaded)
            {
                return obj;
            }

            _loaded[index] = obj;
        }

        AssetReference.Assign(obj, new AssetReference(Name, _entries[index].Name, _entries[index].Kind));
        return obj;
    }

    internal string What(BundleEntry entry) => "Asset '" + entry.Name + "' of bundle '" + Name + "'";

    private void LogFailure(string name, Exception e) =>
        Log.Error("Failed to load asset '" + name + "' from bundle '" + Name + "': " + e.Message);
}
