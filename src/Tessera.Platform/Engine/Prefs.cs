using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.IO;

namespace Tessera.Platform.Engine;

/// <summary>
/// The preference store: small int, float and string values by key, kept in one file in the writable folder.
/// Loaded when the engine starts, written whole (through a temporary file and a rename) by <see cref="Save"/>
/// and when the engine shuts down.
/// </summary>
public static class Prefs
{
    /// <summary>File name of the store inside the writable folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>The longest string value, in UTF-8 bytes; a longer one is refused when it is set.</summary>
    public const int MaxValueBytes = 16 << 20;

    /// <summary>The longest key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 64 << 10;

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    private static string? s_path;
    private static bool s_dirty;

    /// <summary>Stores a whole number under key.</summary>
    public static void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a number under key.</summary>
    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>Stores a text under key.</summary>
    public static void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxValueBytes / 3 && Encoding.UTF8.GetByteCount(value) > MaxValueBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(value), "a preference value is at most " + (MaxValueBytes >> 20) + " MiB, this one is "
                + Encoding.UTF8.GetByteCount(value) + " bytes");
        }

        Set(key, value);
    }

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    /// <summary>The number under key, or defaultValue when there is none.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    /// <summary>The text under key, or defaultValue when there is none.</summary>
    public static string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    /// <summary>True when a value is stored under key.</summary>
    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            return s_values.ContainsKey(key);
        }
    }

    /// <summary>Removes the value under key.</summary>
    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            // The |= keeps an earlier unsaved change marked even when this key was absent.
            s_dirty |= s_values.Remove(key);
        }
    }

    /// <summary>Removes every stored value.</summary>
    public static void DeleteAll()
    {
        lock (s_lock)
        {
            // The count must be read before Clear, or the removal would go unnoticed and Save
            // would skip it.
            s_dirty |= s_values.Count > 0;
            s_values.Clear();
        }
    }

    /// <summary>
    /// Writes the store to its file if anything changed since the last write. A failure is logged and leaves the
    /// previous file whole; the changes stay in memory and the next save tries again.
    /// </summary>
    public static void Save()
    {
        lock (s_lock)
        {
            if (s_path is null || !s_dirty)
            {
                return;
            }

            try
            {
                AtomicFile.WriteAllBytes(s_path, Serialize());
                s_dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Log.Error("Failed to save preferences: " + e.Message);
            }
        }
    }

    /// <summary>Binds the store to <paramref name="path"/> and loads it. A damaged file is set aside, not overwritten.</summary>
    internal static void Open(string path)
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_dirty = false;
            s_path = path;
            // A missing file is a normal first run: the path stays bound, so the first change
            // followed by Save creates it.
            if (!File.Exists(path))
            {
                return;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Unreadable is not damaged: the file may be fine for its owner, so this run never writes over it.
                s_path = null;
                Log.Error("Failed to read preferences '" + path + "': " + e.Message + " Starting empty; preferences of this run are not saved.");
                return;
            }

            try
            {
                Deserialize(bytes);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or OverflowException)
            {
                // Entries read before the error are dropped too, so a half-loaded store is not
                // kept. The path stays bound, and later saves start a new file there.
                s_values.Clear();
                var aside = path + ".damaged";
                File.Move(path, aside, overwrite: true);
                Log.Error("Failed to load preferences '" + path + "': " + e.Message + " The file was kept as '" + aside + "'; starting empty.");
            }
        }
    }

    /// <summary>
    /// Discards unsaved changes without writing, so Save has to run first if they matter.
    /// </summary>
    internal static void Close()
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_path = null;
            s_dirty = false;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxKeyBytes / 3 && Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(key), "a preference key is at most " + (MaxKeyBytes >> 10) + " KiB");
        }

        lock (s_lock)
        {
            s_values[key] = value;
            s_dirty = true;
        }
    }

    /// <summary>
    /// Kinds are not converted: after SetFloat("volume", 0.5f), GetInt("volume", 5) returns 5,
    /// although HasKey("volume") is true.
    /// </summary>
    private static T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            return s_values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    /// <summary>
    /// Reads the dictionary without locking; Save calls it with the lock held. Keys go out in
    /// ordinal order, so equal contents give equal files.
    /// </summary>
    private static byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", 1);
            writer.WriteStartObject("values");
            foreach (var (key, value) in s_values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumber("int", i);
                        break;
                    case float f:
                        // Written as text because JSON numbers cannot express NaN or infinity; "R"
                        // with the invariant culture reads back to the same float on any locale.
                        writer.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", (string)value);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        // The inner using has disposed the writer by now, which flushes its last bytes into the
        // buffer.
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills the dictionary entry by entry and signals bad content by throwing exceptions that Open
    /// catches; the caller holds the lock.
    /// </summary>
    private static void Deserialize(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("it has no \"values\" object.");
        }

        foreach (var entry in values.EnumerateObject())
        {
            var typed = entry.Value.EnumerateObject().FirstOrDefault();
            // The first member's name is the kind tag, as in {"int": 3}. The arms share no common
            // type, so each value is boxed as its own kind; an int widened to float would be
            // missed by GetInt.
            s_values[entry.Name] = typed.Name switch
            {
                "int" => typed.Value.GetInt32(),
                "float" => float.Parse(typed.Value.GetString() ?? "", NumberStyles.Float, CultureInfo.InvariantCulture),
                "string" => typed.Value.GetString() ?? "",
                _ => throw new InvalidDataException("the value of '" + entry.Name + "' has no known kind."),
            };
        }
    }
}
