/*
 * Finds the benchmark's folder by climbing from the test binaries to the directory that holds
 * Tessera.slnx, then appends bench/draw/shell; it throws when no parent has that file.
 */
namespace Tessera.Window.Tests;

/// <summary>The drawing benchmark's game folder: 2,000 moving sprites and 200 labels.</summary>
internal static class BenchScene
{
    public static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory), "bench", "draw", "shell");
    }
}
