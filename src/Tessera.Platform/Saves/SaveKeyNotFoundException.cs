namespace Tessera.Platform.Saves;

/// <summary>A load of a key that the file does not hold, or from a file that does not exist.</summary>
public sealed class SaveKeyNotFoundException(string key, string path)
    : KeyNotFoundException("Key \"" + key + "\" was not found in the save file \"" + path + "\".")
{
    public string Key { get; } = key;

    public string FilePath { get; } = path;
}
