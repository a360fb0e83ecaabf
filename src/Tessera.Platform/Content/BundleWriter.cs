using System.Numerics;
using System.Security.Cryptography;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Content;

/// <summary>
/// Builds a bundle file. Entries are sorted by name and kind before writing, so the same entries give the same
/// bytes whatever order they were added in.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<(string Name, AssetKind Kind), (byte[] Raw, EntryCompression? Compression)> _entries =
        new(Comparer<(string Name, AssetKind Kind)>.Create(static (a, b) =>
        {
            var byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : a.Kind.CompareTo(b.Kind);
        }));

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    /// <summary>The name the bundle carries inside; loaders find loaded bundles by it.</summary>
    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>
    /// Adds an entry of raw payload bytes. Without an explicit <paramref name="compression"/>, deflate is used
    /// when it makes the entry smaller, except for PNG and OGG, which are compressed already.
    /// </summary>
    public void Add(string name, AssetKind kind, byte[] payload, EntryCompression? compression = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(payload);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        }

        if (!_entries.TryAdd((name, kind), (payload, compression)))
        {
            throw new ArgumentException("The bundle '" + BundleName + "' already has a " + kind + " entry named '" + name + "'.", nameof(name));
        }
    }

    public void AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    /// <summary>Adds a PNG file; it is checked to decode.</summary>
    public void AddTexture(string name, byte[] png)
    {
        _ = ImageCodec.DecodePng(png, name);
        Add(name, AssetKind.Texture, png);
    }

    /// <summary>Adds a sprite over the texture entry <paramref name="textureName"/> of this bundle.</summary>
    public void AddSprite(string name, string textureName, PixelRect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f) =>
        Add(name, AssetKind.Sprite, SpriteCodec.Encode(textureName, rect, pivot, border, pixelsPerUnit));

    /// <summary>Adds a WAV or OGG file; it is checked to decode.</summary>
    public void AddAudio(string name, byte[] file)
    {
        _ = AudioCodec.Decode(file, name);
        Add(name, AssetKind.Audio, file);
    }

    /// <summary>Adds a template: the hierarchy below <paramref name="root"/> with its components and copied fields.</summary>
    public void AddTemplate(string name, SceneObject root, Func<EngineObject, AssetReference?>? resolveAsset = null) =>
        Add(name, AssetKind.Template, HierarchyCodec.Encode([root], BundleName, resolveAsset));

    /// <summary>Adds a scene made of <paramref name="roots"/>; it is loaded by its name without directory and extension.</summary>
    public void AddScene(string name, IReadOnlyList<SceneObject> roots, Func<EngineObject, AssetReference?>? resolveAsset = null) =>
        Add(name, AssetKind.Scene, HierarchyCodec.Encode(roots, BundleName, resolveAsset));

    public void AddData(string name, DataAsset data, Func<EngineObject, AssetReference?>? resolveAsset = null) =>
        Add(name, AssetKind.Data, DataCodec.Encode(data, BundleName, resolveAsset));

    public void AddManifest(AssetBundleManifest manifest, string name = AssetBundleManifest.AssetName) =>
        Add(name, AssetKind.Manifest, manifest.Encode());

    public byte[] ToArray()
    {
        var toc = new ContentBuffer(64 + (_entries.Count * 32));
        toc.Str(BundleName);
        toc.VarU((ulong)_entries.Count);
        var payloads = new List<byte[]>(_entries.Count);
        long offset = 0;
        foreach (var ((name, kind), (raw, requested)) in _entries)
        {
            var compression = requested ?? DefaultCompression(kind, raw);
            var stored = raw;
            if (compression == EntryCompression.Deflate)
            {
                stored = BundleFormat.Deflate(raw);
                if (requested is null && stored.Length >= raw.Length)
                {
                    compression = EntryCompression.None;
                    stored = raw;
                }
            }

            toc.Str(name);
            toc.U8((byte)kind);
            toc.U8((byte)compression);
            toc.VarU((ulong)offset);
            toc.VarU((ulong)stored.Length);
            toc.VarU((ulong)raw.Length);
            toc.U32(BundleFormat.Crc(stored));
            payloads.Add(stored);
            offset += stored.Length;
        }

        var output = new ContentBuffer(checked((int)(BundleFormat.HeaderSize + toc.Length + offset)));
        output.Bytes(BundleFormat.Magic);
        output.U16(BundleFormat.Version);
        output.U16(0);
        output.U32((uint)toc.Length);
        output.U32(BundleFormat.Crc(toc.Span));
        output.U64((ulong)(BundleFormat.HeaderSize + toc.Length));
        output.U64((ulong)offset);
        output.Bytes(toc.Span);
        foreach (var payload in payloads)
        {
            output.Bytes(payload);
        }

        return output.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        var bytes = ToArray();
        stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>The 128-bit hash the manifest records for a bundle: the first half of the SHA-256 of its plain bytes.</summary>
    public static Hash128 ComputeHash(ReadOnlySpan<byte> bundleBytes)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bundleBytes, digest);
        return Hash128.FromBytes(digest[..16]);
    }

    private static EntryCompression DefaultCompression(AssetKind kind, byte[] raw) => kind switch
    {
        AssetKind.Texture => EntryCompression.None,
        AssetKind.Audio when raw.AsSpan().StartsWith("OggS"u8) => EntryCompression.None,
        _ => raw.Length >= 64 ? EntryCompression.Deflate : EntryCompression.None,
    };
}
