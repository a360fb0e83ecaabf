namespace Tessera.App;

/// <summary>
/// The bundled demo: its content folder ships beside the executable. Until the content tools pack it into
/// bundles, it runs as a game folder, its scripts read in place.
/// </summary>
public static class DemoContent
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>Demo defaults for whatever the command line left open; explicit flags and settings win.</summary>
    public static LaunchOptions Apply(LaunchOptions options) => options with
    {
        GameFolder = options.GameFolder ?? Folder,
        PersistentPath = options.PersistentPath ?? Path.Combine(Launcher.DefaultPersistentPath(), "demo"),
    };
}
