namespace Tessera.Tools.Build;

/// <summary>The folders and files of a content source folder.</summary>
public static class SourceLayout
{
    public const string AssetsFolder = "ResAB";
    public const string ScriptsFolder = "lua";
    public const string VersionFile = "Data/version";
    public const string ConfigFile = "Data/app_config";
    public const string BundleMapFile = "bundles.json";

    /// <summary>The key under which the bundle list records an asset: the content root and the path below it.</summary>
    public const string AssetKeyPrefix = "Assets/ResAB/";

    /// <summary>The files of <paramref name="folder"/> and below, relative with "/", in ordinal order; hidden files and folders are left out.</summary>
    public static List<string> ListFiles(string folder)
    {
        var files = new List<string>();
        if (!Directory.Exists(folder))
        {
            return files;
        }

        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
            if (!relative.Split('/').Any(static part => part.StartsWith('.')))
            {
                files.Add(relative);
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
