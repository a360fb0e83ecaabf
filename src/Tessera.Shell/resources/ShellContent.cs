using Tessera.Platform.Content;

namespace Tessera;

/// <summary>The shell's storable types (its components and data assets) as content knows them.</summary>
public static class ShellContent
{
    private static int s_registered;

    /// <summary>
    /// Makes every storable type of the shell known to <see cref="ContentTypes"/> (when content first needs one),
    /// once per process. Without it a template or scene that carries a shell component (a script behaviour, a UI
    /// extra) loses it when read.
    /// </summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 0)
        {
            ContentTypes.RegisterAssemblyWhenNeeded(typeof(ShellContent).Assembly);
        }
    }
}
