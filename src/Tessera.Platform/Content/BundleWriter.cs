using System.Numerics;
using System.Security.Cryptography;
using Tessera.Platform.Backends;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// Builds a bundle file. Entries are sorted by name and kind before writing, so the same entries give the same
/// bytes whatever order they were added in.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<(string Name, AssetKind Kind), (byte[] Raw, EntryCompression? Compression)> _entries = new(BundleFormat.EntryOrder);

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    /// <summary>The name the bundle carries inside; loaders find loaded bundles by it.</summary>
    public string BundleName { get; }

    public int Count => _entries.Count;

    /// <summary>
    /// Adds an entry of raw payload bytes. Without an explicit <paramref name="compression"/>, the kind's codec
    /// chooses (PNG and OGG are compressed already), and deflate is kept only when it makes the entry smaller.
    /// </summary>
    public void Add(string name, AssetKind kind, byte[] payload, EntryCompression? compression = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(payload);
        if (!AssetCodecs.TryGet(kind, out _))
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
    public void AddTexture(string name, byte[] png) => Add(name, AssetKind.Texture, TextureAssetCodec.Encode(png, name));

    /// <summary>Adds a sprite over the texture entry <paramref name="textureName"/> of this bundle.</summary>
    public void AddSprite(string name, string textureName, PixelRect rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f) =>
        Add(name, AssetKind.Sprite, SpriteAssetCodec.Encode(textureName, rect, pivot, border, pixelsPerUnit));

    /// <summary>Adds a WAV or OGG file; it is checked to decode.</summary>
    public void AddAudio(string name, byte[] file) => Add(name, AssetKind.Audio, AudioAssetCodec.Encode(file, name));

    /// <summary>Adds a template: the hierarchy below <paramref name="root"/> with its components and copied fields.</summary>
    public void AddTemplate(string name, SceneObject root, Func<EngineObject, AssetReference?>? resolveAsset = null) =>
        Add(name, AssetKind.Template, TemplateAssetCodec.Encode(root, BundleName, resolveAsset));

    /// <summary>Adds a scene made of <paramref name="roots"/>; it is loaded by its name without directory and extension.</summary>
    public void AddScene(string name, IReadOnlyList<SceneObject> roots, Func<EngineObject, AssetReference?>? resolveAsset = null) =>
        Add(name, AssetKind.Scene, SceneAssetCodec.Encode(roots, BundleName, resolveAsset));

    public void AddData(string name, DataAsset data, Func<EngineObject, AssetReference?>? resolveAsset = null) =>
        Add(name, AssetKind.Data, DataAssetCodec.Encode(data, BundleName, resolveAsset));

    public void AddManifest(AssetBundleManifest manifest, string name = AssetBundleManifest.AssetName) =>
        Add(name, AssetKind.Manifest, ManifestAssetCodec.Encode(manifest));

    public byte[] ToArray()
    {
        var stored = new List<StoredEntry>(_entries.Count);
        foreach (var ((name, kind), (raw, requested)) in _entries)
        {
            var compression = requested ?? AssetCodecs.For(kind).DefaultCompression(raw);
            var bytes = raw;
            if (compression == EntryCompression.Deflate)
            {
                bytes = BundleFormat.Deflate(raw);
                if (requested is null && bytes.Length >= raw.Length)
                {
                    compression = EntryCompression.None;
                    bytes = raw;
                }
            }

            stored.Add(new StoredEntry(name, kind, compression, bytes, raw.Length));
        }

        return BundleFormat.Write(BundleName, stored);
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
}
