using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;

namespace Tessera.Platform.Saves;

/// <summary>
/// The save-file store: typed values by key, one JSON file per save file, each file rewritten whole through a
/// temporary name and a rename for every save, so a process killed mid-save leaves the old file or the new one.
/// Files live in the "saves" folder of the writable folder, which a new extraction of content never touches.
/// </summary>
public static class SaveStore
{
    /// <summary>Version of the file layout; a file of another version is refused, never overwritten.</summary>
    public const int FormatVersion = 1;

    private static readonly Lock s_lock = new();

    // The stored kinds first from generated contracts, anything else by reflection as before. JSON has no
    // infinities or NaN: they are stored as the strings "Infinity", "-Infinity" and "NaN" and read back as numbers.
    private static readonly JsonSerializerOptions s_values = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveJson.Default, new DefaultJsonTypeInfoResolver()),
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
    private static string? s_root;

    /// <summary>The folder of the save files: "saves" in the writable folder unless set.</summary>
    public static string Root
    {
        get => s_root ?? System.IO.Path.Combine(Application.PersistentDataPath, "saves");
        set => s_root = value;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there.</summary>
    public static void Save<T>(string key, T value, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        settings ??= new SaveSettings();
        var entry = new JsonObject { ["type"] = KindOf(typeof(T)), ["value"] = JsonSerializer.SerializeToNode(value, s_values) };
        Update(settings, values => values[key] = entry);
    }

    /// <summary>The value under <paramref name="key"/> read as <typeparamref name="T"/>.</summary>
    public static T Load<T>(string key, SaveSettings? settings = null)
    {
        var (kind, value) = Entry(key, settings ?? new SaveSettings());
        if (typeof(T) == typeof(object))
        {
            return (T)AsStored(kind, value, key)!;
        }

        return Convert<T>(value, key, KindOf(typeof(T)));
    }

    /// <summary>An array of the stored element kind (strings or numbers), for a key saved as any array.</summary>
    public static Array LoadArray(string key, SaveSettings? settings = null)
    {
        var (kind, value) = Entry(key, settings ?? new SaveSettings());
        return AsStored(kind, value, key) as Array
            ?? throw new InvalidCastException("Key \"" + key + "\" holds a " + kind + ", not an array.");
    }

    /// <summary>The value in the kind it was saved with.</summary>
    public static object? Load(string key, SaveSettings? settings = null) => Load<object>(key, settings);

    /// <summary>Whether the file holds <paramref name="key"/> (false for a missing file).</summary>
    public static bool KeyExists(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Read(settings ?? new SaveSettings())?.ContainsKey(key) ?? false;
    }

    /// <summary>Whether the save file exists.</summary>
    public static bool FileExists(SaveSettings? settings = null) => File.Exists(FullPath(settings ?? new SaveSettings()));

    /// <summary>Removes <paramref name="key"/> from the file; nothing when it is not there.</summary>
    public static void DeleteKey(string key, SaveSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        Update(settings ?? new SaveSettings(), values => values.Remove(key));
    }

    /// <summary>Deletes the save file; nothing when it does not exist.</summary>
    public static void DeleteFile(SaveSettings? settings = null)
    {
        var path = FullPath(settings ?? new SaveSettings());
        lock (s_lock)
        {
            File.Delete(path);
        }
    }

    /// <summary>Every key of the file, in the order saved; empty for a missing file.</summary>
    public static string[] GetKeys(SaveSettings? settings = null) =>
        Read(settings ?? new SaveSettings()) is { } values ? [.. values.Select(p => p.Key)] : [];

    /// <summary>
    /// The file a settings object names. Rooted paths and ".." segments are refused, and so is a name that is not
    /// a file's: empty, ".", a segment that is empty or ".", or one holding control characters.
    /// </summary>
    public static string FullPath(SaveSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var path = settings.Path;
        if (string.IsNullOrWhiteSpace(path) || System.IO.Path.IsPathRooted(path)
            || path.Replace('\\', '/').Split('/').Any(static s => s == ".."))
        {
            throw new ArgumentException("Save file path '" + path + "' must be a relative path inside the save folder.", nameof(settings));
        }

        if (path.Replace('\\', '/').Split('/').Any(static s => s.Length == 0 || s == "." || s.Any(char.IsControl)))
        {
            throw new ArgumentException("Save file path '" + path.ReplaceLineEndings(" ") + "' is not a file name (an empty or \".\" part, or a control character).", nameof(settings));
        }

        return System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, path));
    }

    private static (string Kind, JsonNode? Value) Entry(string key, SaveSettings settings)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Read(settings);
        if (values is null || !values.TryGetPropertyValue(key, out var entry) || entry is not JsonObject e)
        {
            throw new SaveKeyNotFoundException(key, settings.Path);
        }

        return ((string?)e["type"] ?? "", e["value"]);
    }

    private static void Update(SaveSettings settings, Action<JsonObject> change)
    {
        var path = FullPath(settings);
        lock (s_lock)
        {
            var values = Read(settings) ?? [];
            change(values);
            var file = new JsonObject { ["format"] = FormatVersion, ["values"] = values.DeepClone() };
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(file, new JsonSerializerOptions { WriteIndented = settings.PrettyPrint }));
        }
    }

    private static JsonObject? Read(SaveSettings settings)
    {
        var path = FullPath(settings);
        byte[] bytes;
        lock (s_lock)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }

        try
        {
            var file = JsonNode.Parse(bytes) as JsonObject;
            var version = (int?)file?["format"];
            if (version != FormatVersion)
            {
                throw new InvalidDataException("Save file '" + settings.Path + "' has layout version " + (version?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none")
                    + "; this build reads version " + FormatVersion + ".");
            }

            return file!["values"] as JsonObject ?? throw new InvalidDataException("Save file '" + settings.Path + "' has no values.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Save file '" + settings.Path + "' is damaged: " + e.Message, e);
        }
    }

    private static string KindOf(Type type) => type switch
    {
        _ when type == typeof(int) => "int",
        _ when type == typeof(bool) => "bool",
        _ when type == typeof(float) => "float",
        _ when type == typeof(double) => "double",
        _ when type == typeof(long) => "long",
        _ when type == typeof(string) => "string",
        _ when type == typeof(double[]) => "double[]",
        _ when type == typeof(string[]) => "string[]",
        _ => type.Name,
    };

    private static object? AsStored(string kind, JsonNode? value, string key) => kind switch
    {
        "int" => Convert<int>(value, key, kind),
        "bool" => Convert<bool>(value, key, kind),
        "float" => Convert<float>(value, key, kind),
        "double" => Convert<double>(value, key, kind),
        "long" => Convert<long>(value, key, kind),
        "string" => Convert<string>(value, key, kind),
        "double[]" => Convert<double[]>(value, key, kind),
        "string[]" => Convert<string[]>(value, key, kind),
        _ => throw new InvalidDataException("Key \"" + key + "\" holds a value of unknown kind '" + kind + "'."),
    };

    private static T Convert<T>(JsonNode? value, string key, string kind)
    {
        try
        {
            return value.Deserialize<T>(s_values)!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidCastException("Key \"" + key + "\" cannot be read as " + kind + ": " + e.Message, e);
        }
    }
}
