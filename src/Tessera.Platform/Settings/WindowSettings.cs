using System.Globalization;

namespace Tessera.Platform.Settings;

/// <summary>
/// A game's window as its own files describe it: "Data/window", plain text, one "Key: value" a line ('#' starts a
/// comment). Every key is optional; an unknown key or a value of the wrong form is an error naming the line.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "Data/window";

    public string Title { get; init; } = "Tessera";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool FullScreen { get; init; }

    public bool VSync { get; init; }

    /// <summary>Frames per second; null keeps the shell's start-up rate.</summary>
    public int? FrameRate { get; init; }

    /// <summary>The settings of the file at <paramref name="path"/>, or the defaults when there is none.</summary>
    public static WindowSettings Load(string path) =>
        File.Exists(path) ? Parse(File.ReadAllText(path), path) : new WindowSettings();

    public static WindowSettings Parse(string text, string source)
    {
        var settings = new WindowSettings();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                throw Bad(source, lineNumber, "expected 'Key: value', got '" + line + "'");
            }

            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            settings = key switch
            {
                "Title" => settings with { Title = value },
                "Width" => settings with { Width = Size(value, source, lineNumber, key) },
                "Height" => settings with { Height = Size(value, source, lineNumber, key) },
                "Resizable" => settings with { Resizable = Switch(value, source, lineNumber, key) },
                "FullScreen" => settings with { FullScreen = Switch(value, source, lineNumber, key) },
                "VSync" => settings with { VSync = Switch(value, source, lineNumber, key) },
                "FrameRate" => settings with { FrameRate = Number(value, source, lineNumber, key, 1, 1000) },
                _ => throw Bad(source, lineNumber, "unknown key '" + key + "' (known: Title, Width, Height, Resizable, FullScreen, VSync, FrameRate)"),
            };
        }

        return settings;
    }

    private static int Size(string value, string source, int line, string key) => Number(value, source, line, key, 1, 16384);

    private static int Number(string value, string source, int line, string key, int min, int max) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw Bad(source, line, key + " must be a whole number from " + min + " to " + max + ", got '" + value + "'");

    private static bool Switch(string value, string source, int line, string key) => value switch
    {
        "true" => true,
        "false" => false,
        _ => throw Bad(source, line, key + " must be true or false, got '" + value + "'"),
    };

    private static SettingsException Bad(string source, int line, string what) => new(source + ":" + line + ": " + what);
}
