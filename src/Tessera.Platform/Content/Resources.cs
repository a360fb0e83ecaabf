using System.Runtime.CompilerServices;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// Built-in resources: loose files in a folder shipped with the application (by default DataPath/Resources),
/// loaded by a path relative to it, with or without the file's extension. The kind follows the extension:
/// .png images, .wav/.ogg sounds, .prefab templates, .asset data assets, anything else text.
/// </summary>
public static class Resources
{
    private static readonly ConditionalWeakTable<EngineLoop, Dictionary<string, EngineObject>> s_cache = new();
    private static string? s_root;

    /// <summary>The resources folder; set it to use another one, or to null for the default again.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string RootPath
    {
        get => s_root ?? Path.Combine(Application.DataPath, "Resources");
        set => s_root = value;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>, or null when there is none of that kind.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return LoadFile(Locate(path, type), path, type);
    }

    /// <summary>
    /// The loose file at <paramref name="path"/> below <paramref name="rootPath"/> as <paramref name="type"/>, decoded
    /// like a built-in resource: how a game run from its sources reads the assets it would otherwise get from bundles.
    /// </summary>
    public static EngineObject? LoadFrom(string rootPath, string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(rootPath);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return Relative(path) is { } relative ? LoadFile(LocateIn(rootPath, relative, type), path, type) : null;
    }

    private static EngineObject? LoadFile(string? file, string path, Type type)
    {
        if (file is null)
        {
            return null;
        }

        var cache = s_cache.GetValue(EngineLoop.Current, static _ => new Dictionary<string, EngineObject>(StringComparer.Ordinal));
        if (!cache.TryGetValue(file, out var obj) || obj.IsDestroyed)
        {
            try
            {
                obj = Decode(file, File.ReadAllBytes(file), path);
            }
            catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Failed to load resource '" + path + "': " + e.Message);
                return null;
            }

            cache[file] = obj;
        }

        return Fit(obj, type, cache, file);
    }

    /// <summary>Loads on the loader thread (images and sounds are decoded there); finishes on the main thread.</summary>
    public static ResourceRequest LoadAsync<T>(string path) => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new ResourceRequest();
        var file = Locate(path, type);
        if (file is null)
        {
            ContentWorker.Run(static () => 0, (_, _) => request.Complete(null));
            return request;
        }

        var codec = CodecOf(file);
        ContentWorker.Run(() =>
        {
            var bytes = File.ReadAllBytes(file);
            return codec.ReadsResourceOnMainThread ? bytes : (object)Decode(file, bytes, path);
        }, (prepared, error) =>
        {
            try
            {
                if (error is not null)
                {
                    throw error;
                }

                var cache = s_cache.GetValue(EngineLoop.Current, static _ => new Dictionary<string, EngineObject>(StringComparer.Ordinal));
                if (!cache.TryGetValue(file, out var obj) || obj.IsDestroyed)
                {
                    obj = prepared as EngineObject ?? Decode(file, (byte[])prepared!, path);
                    cache[file] = obj;
                }

                request.Complete(Fit(obj, type, cache, file));
            }
            catch (Exception e) when (e is ContentFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Failed to load resource '" + path + "': " + e.Message);
                request.Complete(null);
            }
        });
        return request;
    }

    /// <summary>Forgets every loaded resource (they are not destroyed), so the next load reads the file again.</summary>
    public static void UnloadAll()
    {
        if (EngineLoop.IsRunning && s_cache.TryGetValue(EngineLoop.Current, out var cache))
        {
            cache.Clear();
        }
    }

    private static EngineObject? Fit(EngineObject obj, Type type, Dictionary<string, EngineObject> cache, string file)
    {
        if (obj is Texture texture && type == typeof(Sprite))
        {
            var key = file + "#sprite";
            if (!cache.TryGetValue(key, out var sprite) || sprite.IsDestroyed || ((Sprite)sprite).Texture != texture)
            {
                sprite = Sprite.Whole(texture);
                cache[key] = sprite;
            }

            return sprite;
        }

        if (obj is SceneObject template && typeof(Component).IsAssignableFrom(type))
        {
            return template.GetComponent(type);
        }

        return type.IsInstanceOfType(obj) ? obj : null;
    }

    /// <summary>
    /// The resources the application itself ships, beside the executable: a game's own folder is searched first,
    /// so it can replace any of them.
    /// </summary>
    public static string ApplicationRootPath => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The file for a resource path: never outside the resources folders.</summary>
    private static string? Locate(string path, Type type) =>
        Relative(path) is { } relative
            ? LocateIn(RootPath, relative, type) ?? (s_root is null ? LocateIn(ApplicationRootPath, relative, type) : null)
            : null;

    private static string? Relative(string path)
    {
        var relative = path.Replace('\\', '/').Trim('/');
        if (relative.Length == 0 || Path.IsPathRooted(path) || relative.Split('/').Any(static part => part is ".." or "." or ""))
        {
            Log.Error("Failed to load resource '" + path + "': a resource path is relative to the resources folder and has no '.' or '..' parts.");
            return null;
        }

        return relative;
    }

    private static string? LocateIn(string rootPath, string relative, Type type)
    {
        var root = Path.GetFullPath(rootPath);
        var candidate = Path.GetFullPath(Path.Combine(root, relative));
        if (File.Exists(candidate))
        {
            return candidate;
        }

        var directory = Path.GetDirectoryName(candidate)!;
        if (!Directory.Exists(directory))
        {
            return null;
        }

        var stem = Path.GetFileName(candidate);
        string? fallback = null;
        // Every file of the folder, matched here: a search pattern with a dot is read differently by some file
        // systems' own matching (seen under Wine, where "name.*" matched nothing).
        foreach (var file in Directory.EnumerateFiles(directory).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(file) != stem)
            {
                continue;
            }

            if (Accepts(type, file))
            {
                return file;
            }

            fallback ??= file;
        }

        return type == typeof(EngineObject) || type == typeof(Asset) ? fallback : null;
    }

    private static AssetCodec CodecOf(string file) => AssetCodecs.ForResourceFile(Path.GetExtension(file).ToLowerInvariant());

    private static bool Accepts(Type type, string file) =>
        AssetCodecs.KindsFor(type).Contains(CodecOf(file).Kind) || type == typeof(EngineObject) || type == typeof(Asset);

    private static EngineObject Decode(string file, byte[] bytes, string path) =>
        CodecOf(file).ReadResource(bytes, Path.GetFileNameWithoutExtension(file), "Resource '" + path + "'", ResolveReference);

    /// <summary>References in built-in templates name other resources (bundle empty) or loaded bundles.</summary>
    private static EngineObject? ResolveReference(AssetReference reference, Type target)
    {
        if (reference.Bundle.Length == 0)
        {
            return Load(reference.Name, target);
        }

        var bundle = AssetBundle.GetLoaded(reference.Bundle);
        return bundle?.LoadAsset(reference.Name, target);
    }
}
