using System.Diagnostics;

namespace Tessera.Window.Tests;

/// <summary>Runs a main.lua in the tessera window from a plain-scripts folder and reads back its screenshot.</summary>
internal static class ScriptShot
{
    /// <summary>Lays out <paramref name="dir"/> for an unbundled run of <paramref name="mainLua"/>.</summary>
    public static void Prepare(string dir, string mainLua)
    {
        Directory.CreateDirectory(Path.Combine(dir, "data", "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(dir, "data", "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(dir, "data", "StreamingAssets", "Data", "app_config"), "Pid: 1\n");
        Directory.CreateDirectory(Path.Combine(dir, "p", "unpack", "lua"));
        File.WriteAllText(Path.Combine(dir, "p", "unpack", "lua", "main.lua"), mainLua);
    }

    /// <summary>Runs the folder <see cref="Prepare"/> made to frame <paramref name="atFrame"/>; the RGBA pixels of that frame.</summary>
    public static Task<(byte[] Rgba, int Width, int Height)> RunAsync(string dir, int atFrame, Action<string>? stdout = null) =>
        ShootAsync(dir, atFrame, stdout, ["--data", Path.Combine(dir, "data"), "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"]);

    /// <summary>Runs the game folder <paramref name="game"/> (<c>tessera DIR</c>) to frame <paramref name="atFrame"/>, its writable folder in <paramref name="dir"/>.</summary>
    public static Task<(byte[] Rgba, int Width, int Height)> RunGameFolderAsync(string game, string dir, int atFrame, Action<string>? stdout = null) =>
        ShootAsync(dir, atFrame, stdout, [game]);

    private static async Task<(byte[] Rgba, int Width, int Height)> ShootAsync(string dir, int atFrame, Action<string>? stdout, string[] what)
    {
        var shot = Path.Combine(dir, "shot.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "tessera.dll"), .. what, "--persistent", Path.Combine(dir, "p"), "--screenshot", shot,
            "--at-frame", atFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", (atFrame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        ];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = Process.Start(start)!)
        {
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), "tessera did not finish");
            Assert.True(process.ExitCode == 0, await error);
            stdout?.Invoke(await output);
        }

        var rgba = PngReader.ReadRgba(shot, out var width, out var height);
        return (rgba, width, height);
    }

    public static bool Near(byte[] rgba, int width, int x, int y, int[] rgb)
    {
        var i = ((y * width) + x) * 4;
        return Math.Abs(rgba[i] - rgb[0]) <= 12 && Math.Abs(rgba[i + 1] - rgb[1]) <= 12 && Math.Abs(rgba[i + 2] - rgb[2]) <= 12;
    }

    public static string Describe(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return "pixel (" + x + ", " + y + ") = " + rgba[i] + ", " + rgba[i + 1] + ", " + rgba[i + 2];
    }
}
