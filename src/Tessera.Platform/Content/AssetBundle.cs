using System.Runtime.CompilerServices;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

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
    private static readonly object s_registryLock = new();

    private readonly Stream _stream;
    private readonly bool _ownsStream;
    private readonly long _dataOffset;
    private readonly BundleEntry[] _entries;
    private readonly Dictionary<(string Name, AssetKind Kind), int> _index;
    private readonly Dictionary<(string Stem, AssetKind Kind), int> _byStem = [];
    private readonly Dictionary<int, EngineObject> _loaded = [];
    private readonly object _streamLock = new();
    private readonly object _cacheLock = new();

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
        var (name, _, entries) = ReadHeader(stream, "Bundle");
        return (name, entries);
    }

    public bool Contains(string name) => _entries.Any(e => e.Name == name);

    /// <summary>Names of the loadable entries (scenes excluded), in table order, without repeats.</summary>
    public string[] GetAllAssetNames() => [.. _entries.Where(static e => e.Kind != AssetKind.Scene).Select(static e => e.Name).Distinct()];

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
            return Finish(LoadEntry(index), type);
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

                asset = IsLoaded ? Finish(Realize(index, prepared), type) : null;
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
            if (_entries[i].Kind == AssetKind.Scene)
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
            ReadExactly(_stream, stored, What(entry));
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
            return bundle.Finish(bundle.LoadEntry(index), target);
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
            var (name, dataOffset, entries) = ReadHeader(stream, "Bundle '" + source + "'");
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

    private static (string Name, long DataOffset, BundleEntry[] Entries) ReadHeader(Stream stream, string what)
    {
        if (!stream.CanRead || !stream.CanSeek)
        {
            throw new ContentFormatException(what + ": the stream must be readable and seekable");
        }

        var length = stream.Length;
        var header = new byte[BundleFormat.HeaderSize];
        stream.Seek(0, SeekOrigin.Begin);
        if (length < BundleFormat.HeaderSize)
        {
            throw new ContentFormatException(what + ": " + length + " bytes is too short for a bundle");
        }

        ReadExactly(stream, header, what);
        var r = new ContentReader(header, what);
        if (!r.Bytes(4).SequenceEqual(BundleFormat.Magic))
        {
            throw new ContentFormatException(what + ": not a bundle file (or read with the wrong scramble key)");
        }

        var version = r.U16();
        if (version != BundleFormat.Version)
        {
            throw new ContentFormatException(what + ": bundle format version " + version + " is not supported (this build reads " + BundleFormat.Version + ")");
        }

        _ = r.U16();
        var tocLength = r.U32();
        var tocCrc = r.U32();
        var dataOffset = r.U64();
        var dataLength = r.U64();
        if (tocLength > BundleFormat.MaxTocLength || dataOffset != BundleFormat.HeaderSize + tocLength)
        {
            throw new ContentFormatException(what + ": the header is damaged");
        }

        if (dataLength > (ulong)length || dataOffset + dataLength > (ulong)length)
        {
            throw new ContentFormatException(what + ": the file is truncated (" + length + " bytes, the header needs " + (dataOffset + dataLength) + ")");
        }

        var toc = new byte[tocLength];
        ReadExactly(stream, toc, what);
        if (BundleFormat.Crc(toc) != tocCrc)
        {
            throw new ContentFormatException(what + ": the table of contents is damaged (checksum mismatch)");
        }

        var t = new ContentReader(toc, what + " table of contents");
        var name = t.Str();
        if (name.Length == 0)
        {
            throw t.Fail("the bundle has no name");
        }

        var count = t.Count(9);
        var entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            var entryName = t.Str();
            var kind = (AssetKind)t.U8();
            var compression = (EntryCompression)t.U8();
            var offset = t.VarU();
            var stored = t.VarU();
            var raw = t.VarU();
            var crc = t.U32();
            if (!Enum.IsDefined(kind) || !Enum.IsDefined(compression))
            {
                throw t.Fail("entry '" + entryName + "' has an unknown kind or compression");
            }

            if (offset > dataLength || stored > dataLength - offset || raw > BundleFormat.MaxEntryLength
                || (compression == EntryCompression.None && raw != stored))
            {
                throw t.Fail("entry '" + entryName + "' lies outside the data or has impossible lengths");
            }

            // Writers sort the table; requiring the order also rules out repeated entries without a set.
            if (entryName.Length == 0 || (i > 0 && CompareEntries(entries[i - 1], entryName, kind) >= 0))
            {
                throw t.Fail("entry '" + entryName + "' is empty, repeated or out of order");
            }

            entries[i] = new BundleEntry(entryName, kind, compression, (long)offset, (long)stored, (long)raw, crc);
        }

        if (t.Remaining != 0)
        {
            throw t.Fail("unexpected bytes after the entries");
        }

        return (name, (long)dataOffset, entries);
    }

    private static int CompareEntries(in BundleEntry previous, string name, AssetKind kind)
    {
        var byName = string.CompareOrdinal(previous.Name, name);
        return byName != 0 ? byName : previous.Kind.CompareTo(kind);
    }

    private static void ReadExactly(Stream stream, byte[] buffer, string what)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            // The array overload: scrambling streams override exactly that one.
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read <= 0)
            {
                throw new ContentFormatException(what + ": unexpected end of file");
            }

            total += read;
        }
    }

    private static bool IsReadFailure(Exception e) =>
        e is ContentFormatException or IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException;

    private static IEnumerable<AssetKind> KindsFor(Type type)
    {
        if (type == typeof(TextAsset))
        {
            return [AssetKind.Text];
        }

        if (type == typeof(Texture))
        {
            return [AssetKind.Texture];
        }

        if (type == typeof(Sprite))
        {
            return [AssetKind.Sprite, AssetKind.Texture];
        }

        if (type == typeof(AudioClip))
        {
            return [AssetKind.Audio];
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            return [AssetKind.Template];
        }

        if (type == typeof(AssetBundleManifest))
        {
            return [AssetKind.Manifest];
        }

        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return [AssetKind.Data];
        }

        if (type.IsAssignableFrom(typeof(Asset)) || type.IsAssignableFrom(typeof(SceneObject)))
        {
            // The general kind: whatever the entry of that name is, in table order.
            return [AssetKind.Text, AssetKind.Texture, AssetKind.Sprite, AssetKind.Audio, AssetKind.Template, AssetKind.Data, AssetKind.Manifest];
        }

        return [];
    }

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
        foreach (var kind in KindsFor(type))
        {
            if (_index.TryGetValue((name, kind), out var index))
            {
                return index;
            }
        }

        // Loaders ask for assets by name without extension ("login" for "login.prefab"); an exact name wins.
        foreach (var kind in KindsFor(type))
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

    /// <summary>Turns what an entry holds into what was asked for: a component of a template, a sprite over a texture.</summary>
    private EngineObject? Finish(EngineObject? loaded, Type type)
    {
        switch (loaded)
        {
            case null:
                return null;
            case SceneObject template when typeof(Component).IsAssignableFrom(type):
                return template.GetComponent(type);
            case Texture texture when type == typeof(Sprite):
                lock (_cacheLock)
                {
                    // A texture asked for as a sprite gets one whole-texture sprite, kept with the texture.
                    var key = ~IndexOf(texture);
                    if (!_loaded.TryGetValue(key, out var sprite))
                    {
                        sprite = Sprite.Whole(texture);
                        AssetReference.Assign(sprite, new AssetReference(Name, texture.Name, AssetKind.Texture));
                        _loaded[key] = sprite;
                    }

                    return sprite;
                }

            default:
                return type.IsInstanceOfType(loaded) ? loaded : null;
        }
    }

    private int IndexOf(Texture texture) => _index.TryGetValue((texture.Name, AssetKind.Texture), out var i) ? i : -1;

    /// <summary>Loads an entry whole on the calling thread (the main thread for templates and data).</summary>
    private EngineObject LoadEntry(int index) => Realize(index, Prepare(index));

    /// <summary>The part of loading that may run on any thread: reading, checking, decoding images and sounds.</summary>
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
        var payload = ReadPayload(index);
        return entry.Kind switch
        {
            AssetKind.Text => new TextAsset(entry.Name, payload),
            AssetKind.Texture => ImageCodec.DecodePng(payload, entry.Name),
            AssetKind.Audio => AudioCodec.Decode(payload, entry.Name),
            AssetKind.Manifest => AssetBundleManifest.Decode(payload, What(entry)),
            AssetKind.Sprite => PrepareSprite(entry, payload),
            _ => payload, // templates, scenes and data are put together on the main thread
        };
    }

    private Sprite PrepareSprite(BundleEntry entry, byte[] payload)
    {
        var (textureName, rect, pivot, border, ppu) = SpriteCodec.Decode(payload, What(entry));
        if (!_index.TryGetValue((textureName, AssetKind.Texture), out var textureIndex))
        {
            throw new ContentFormatException(What(entry) + ": its texture '" + textureName + "' is not in the bundle");
        }

        var texture = (Texture)LoadEntry(textureIndex);
        try
        {
            return new Sprite(texture, rect, pivot, border, ppu) { Name = entry.Name };
        }
        catch (ArgumentException e)
        {
            throw new ContentFormatException(What(entry) + ": " + e.Message);
        }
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
        var payload = (byte[])prepared!;
        EngineObject obj = entry.Kind switch
        {
            AssetKind.Template => HierarchyCodec.Decode(payload, What(entry), ResolveReference) is [var root]
                ? root
                : throw new ContentFormatException(What(entry) + ": a template has exactly one root"),
            AssetKind.Data => DataCodec.Decode(payload, entry.Name, What(entry), ResolveReference),
            _ => throw new ContentFormatException(What(entry) + ": a " + entry.Kind + " entry is not loaded as an asset"),
        };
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

    private string What(BundleEntry entry) => "Asset '" + entry.Name + "' of bundle '" + Name + "'";

    private void LogFailure(string name, Exception e) =>
        Log.Error("Failed to load asset '" + name + "' from bundle '" + Name + "': " + e.Message);
}
