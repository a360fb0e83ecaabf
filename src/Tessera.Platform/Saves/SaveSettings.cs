namespace Tessera.Platform.Saves;

/// <summary>Which save file a call uses. A relative path is below the store's folder; paths cannot leave it.</summary>
public sealed class SaveSettings
{
    /// <summary>The file used when none is named.</summary>
    public const string DefaultPath = "SaveFile.json";

    public SaveSettings()
    {
    }

    public SaveSettings(string path) => Path = path;

    /// <summary>A settings object for <paramref name="path"/> with everything else taken from <paramref name="other"/>.</summary>
    public SaveSettings(string path, SaveSettings? other)
        : this(path) => PrettyPrint = other?.PrettyPrint ?? false;

    public string Path { get; set; } = DefaultPath;

    /// <summary>Indented JSON, for files meant to be read by people.</summary>
    public bool PrettyPrint { get; set; }
}
