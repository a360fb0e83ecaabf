using Tessera;
using Tessera.Engine.IO;

namespace Tessera.App;

/// <summary>
/// The bundled demo: its content folder ships beside the executable. Until the content tools pack it into
/// bundles, it runs in plain-script mode: its scripts are copied into the unpack folder's script folder.
/// </summary>
public static class DemoContent
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>Demo defaults for whatever the command line left open; explicit flags and settings win.</summary>
    public static LaunchOptions Apply(LaunchOptions options) => options with
    {
        DataPath = options.DataPath ?? Folder,
        StreamingAssets = options.StreamingAssets ?? options.DataPath ?? Folder,
        PersistentPath = options.PersistentPath ?? Path.Combine(Launcher.DefaultPersistentPath(), "demo"),
        Settings = [new("AssetBundleMode", "false"), new("LuaBundleMode", "false"), .. options.Settings],
    };

    /// <summary>Copies the demo's scripts into the folder the Lua host reads plain scripts from.</summary>
    public static void InstallScripts(string dataPath)
    {
        var source = Path.Combine(dataPath, "lua");
        var target = Path.Combine(Util.UnpackPath, "lua");
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
        {
            AtomicFile.Copy(file, Path.Combine(target, Path.GetRelativePath(source, file)));
        }
    }
}
