using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>Runs the real <c>tessera</c> executable and collects what it printed.</summary>
public static class TesseraProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ExecutablePath
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
            Assert.True(File.Exists(path), "tessera.dll not found beside the tests at " + path);
            return path;
        }
    }

    public static Result Run(IEnumerable<string> args, string? workingDirectory = null, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = Start(args, workingDirectory, environment);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("tessera did not exit within " + timeoutSeconds + " s");
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts tessera with its output redirected; the caller reads it and waits.</summary>
    public static Process Start(IEnumerable<string> args, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = ShellProcess.StartInfo();
        start.WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// A data folder with packaged Data/version and Data/app_config, and a writable folder whose unpack folder
    /// holds <paramref name="mainLua"/>: the plain-script layout of a run with AssetBundleMode and LuaBundleMode off.
    /// </summary>
    public static (string Data, string Persistent) PlainScriptFolders(string root, string mainLua, string appConfig = "Pid: 1\n", string version = "1.0.0")
    {
        var data = Path.Combine(root, "data");
        var persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: " + version + "\n");
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "app_config"), appConfig);
        Directory.CreateDirectory(Path.Combine(persistent, "unpack", "lua"));
        File.WriteAllText(Path.Combine(persistent, "unpack", "lua", "main.lua"), mainLua);
        return (data, persistent);
    }

    /// <summary>Sends a signal to a running tessera (SIGINT 2, SIGTERM 15).</summary>
    public static void Signal(Process process, int signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Waits until <paramref name="path"/> exists and holds <paramref name="text"/>.</summary>
    public static void WaitForText(string path, string text, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!(File.Exists(path) && File.ReadAllText(path).Contains(text, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, "'" + text + "' did not appear in " + path + " within " + timeoutSeconds + " s");
            Thread.Sleep(50);
        }
    }
}
