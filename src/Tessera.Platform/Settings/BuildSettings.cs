using System.Globalization;
using System.Text.Json;

namespace Tessera.Platform.Settings;

/// <summary>
/// Build settings: keys, switches and addresses that the application and its content tools share. They come
/// from one JSON file of string, number and boolean values, read once at start-up; command-line overrides
/// replace single values. Nothing is cached elsewhere, so readers always see the overridden value.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The settings file name looked for in the data folder and beside the executable.</summary>
    public const string FileName = "tessera.settings.json";

    private static BuildSettings? s_current;
    private readonly Dictionary<string, string> _values;

    private BuildSettings(Dictionary<string, string> values, string source)
    {
        _values = values;
        Source = source;
    }

    /// <summary>The settings the process runs with.</summary>
    public static BuildSettings Current
    {
        get => s_current ?? throw new InvalidOperationException("Build settings have not been loaded.");
        set => s_current = value;
    }

    public static bool IsLoaded => s_current is not null;

    /// <summary>The settings the process runs with, or null before they are loaded (a key then reads as its default).</summary>
    public static BuildSettings? Loaded => s_current;

    /// <summary>Where the values came from (a file path, or a description).</summary>
    public string Source { get; }

    public IReadOnlyDictionary<string, string> Values => _values;

    public static BuildSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException("Failed to read settings '" + path + "': " + e.Message);
        }

        return Parse(bytes, path);
    }

    public static BuildSettings Parse(ReadOnlySpan<byte> json, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var document = JsonDocument.ParseValue(ref reader);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException("Failed to read settings '" + source + "': the file must hold one JSON object.");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => property.Value.GetRawText(),
                    _ => throw new SettingsException("Failed to read settings '" + source + "': '" + property.Name + "' must be a string, a number or true/false."),
                };
            }
        }
        catch (JsonException e)
        {
            throw new SettingsException("Failed to read settings '" + source + "': " + e.Message);
        }

        return new BuildSettings(values, source);
    }

    public static BuildSettings FromValues(IEnumerable<KeyValuePair<string, string>> values, string source = "code") =>
        new(new Dictionary<string, string>(values, StringComparer.Ordinal), source);

    /// <summary>Replaces one value (a <c>--setting KEY=VALUE</c> override).</summary>
    public void Override(string key, string value)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            throw new SettingsException("A setting needs a name before '='.");
        }

        _values[key] = value ?? "";
    }

    public bool Contains(string key) => _values.ContainsKey(key);

    public string? TryGetString(string key) => _values.GetValueOrDefault(key);

    public string GetString(string key) =>
        _values.TryGetValue(key, out var value) ? value : throw new SettingsException("The setting '" + key + "' is missing from " + Source + ".");

    public bool GetBool(string key) => ParseBool(key, GetString(key));

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var value) ? ParseBool(key, value) : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        !_values.TryGetValue(key, out var value) ? defaultValue
        : int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n
        : throw new SettingsException("The setting '" + key + "' must be a whole number, not '" + value + "'.");

    /// <summary>A value written as hexadecimal digits, decoded to exactly <paramref name="length"/> bytes.</summary>
    public byte[] GetHexBytes(string key, int length)
    {
        var text = GetString(key).Replace(" ", "", StringComparison.Ordinal);
        byte[] bytes;
        try
        {
            bytes = Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw new SettingsException("The setting '" + key + "' must be hexadecimal digits, not '" + text + "'.");
        }

        return bytes.Length == length ? bytes
            : throw new SettingsException("The setting '" + key + "' must be " + length + " bytes (" + (length * 2) + " hex digits), got " + bytes.Length + ".");
    }

    /// <summary>Checks that <paramref name="value"/> is a valid boolean text, as overrides must be.</summary>
    public static bool ParseBool(string key, string value) => value.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "on" or "yes" => true,
        "false" or "0" or "off" or "no" => false,
        _ => throw new SettingsException("The setting '" + key + "' must be true or false, not '" + value + "'."),
    };
}
