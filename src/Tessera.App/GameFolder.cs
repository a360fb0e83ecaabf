using System.Security.Cryptography;
using System.Text;

namespace Tessera.App;

/// <summary>
/// A game folder run from its sources: DIR/lua holds the scripts (main.lua first), DIR/Data the version and
/// configuration, both read where they are. No bundles, no update, nothing copied.
/// </summary>
public static class GameFolder
{
    /// <summary>The switches of a run from sources, before the user's own overrides.</summary>
    public static readonly KeyValuePair<string, string>[] Switches =
        [new("UpdateMode", "false"), new("AssetBundleMode", "false"), new("LuaBundleMode", "false")];

    public static LaunchOptions Apply(LaunchOptions options)
    {
        var dir = options.GameFolder!;
        if (string.IsNullOrWhiteSpace(dir))
        {
            throw new LaunchException("The game folder is an empty name.", CommandLine.UsageError);
        }

        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        if (!Directory.Exists(full))
        {
            throw new LaunchException("No game folder at '" + full + "'.", CommandLine.UsageError);
        }

        return options with
        {
            GameFolder = full,
            DataPath = options.DataPath ?? full,
            StreamingAssets = options.StreamingAssets ?? full,
            PersistentPath = options.PersistentPath ?? WritableFolder(full),
            Settings = [.. Switches, .. options.Settings],
        };
    }

    /// <summary>Each game folder gets a writable folder of its own: its name plus a short hash of its full path.</summary>
    public static string WritableFolder(string fullPath)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(fullPath)).AsSpan(0, 4));
        return Path.Combine(Launcher.DefaultPersistentPath(), "games", Path.GetFileName(fullPath) + "-" + hash);
    }
}
