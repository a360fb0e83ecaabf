using System.Diagnostics;
using System.Globalization;
using Tessera.Testing;
using Tessera.Testing.Shell;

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

    /// <summary>The arguments that run the folder <see cref="Prepare"/> made.</summary>
    public static string[] Prepared(string dir) =>
        ["--data", Path.Combine(dir, "data"), "--persistent", Path.Combine(dir, "p"), "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"];

    /// <summary>Runs the folder <see cref="Prepare"/> made to frame <paramref name="atFrame"/>; the RGBA pixels of that frame.</summary>
    public static Task<(byte[] Rgba, int Width, int Height)> RunAsync(string dir, int atFrame, Action<string>? stdout = null) =>
        ShootAsync(dir, atFrame, stdout, Prepared(dir));

    /// <summary>Runs the game folder <paramref name="game"/> (<c>tessera DIR</c>) to frame <paramref name="atFrame"/>, its writable folder in <paramref name="dir"/>.</summary>
    public static Task<(byte[] Rgba, int Width, int Height)> RunGameFolderAsync(string game, string dir, int atFrame, Action<string>? stdout = null) =>
        ShootAsync(dir, atFrame, stdout, [game, "--persistent", Path.Combine(dir, "p")]);

    private static async Task<(byte[] Rgba, int Width, int Height)> ShootAsync(string dir, int atFrame, Action<string>? stdout, string[] what)
    {
        var shot = Path.Combine(dir, "shot.png");
        var start = ShellProcess.StartInfo();
        string[] args =
        [
            .. what, "--screenshot", shot,
            "--at-frame", atFrame.ToString(CultureInfo.InvariantCulture),
            "--frames", (atFrame + 1).ToString(CultureInfo.InvariantCulture),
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

    /// <summary>
    /// Runs tessera with <paramref name="args"/> and <c>--screenshot <paramref name="shot"/> --when <paramref name="when"/></c>
    /// until the screenshot is written (or the process ends), then quits it as SIGTERM does.
    /// </summary>
    public static async Task<ShotRun> WhenAsync(string shot, string when, params string[] args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in (string[])[.. args, "--screenshot", shot, "--when", when])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            Wait.Until(() => File.Exists(shot) || process.HasExited, static () => { }, "the screenshot after a log line with '" + when + "'", pauseMilliseconds: 50);
            if (!process.HasExited)
            {
                Terminate(process);
            }

            Assert.True(process.WaitForExit(30_000), "tessera did not quit on SIGTERM");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        var run = new ShotRun(process.ExitCode, await output, await error);
        Assert.True(File.Exists(shot), "no screenshot after '" + when + "'; exit " + run.ExitCode + ": " + run.Stdout + run.Stderr);
        return run;
    }

    /// <summary>Sends SIGTERM, as a user's kill or a session's end does.</summary>
    public static void Terminate(Process process)
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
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

/// <summary>How a run that took a screenshot ended: SIGTERM's 143 unless it quit or failed first.</summary>
internal sealed record ShotRun(int ExitCode, string Stdout, string Stderr);
