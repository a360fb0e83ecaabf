/*
 * Starts tessera as a child process on the repository's bench/draw/shell folder and requires exit
 * code 0. The constructor creates a uniquely named temporary folder that holds the runs'
 * persistent data and can take a caller's own output files. Dispose deletes it, so read such files
 * first.
 */
using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>Runs the drawing benchmark's game folder (2,000 moving sprites, 200 labels) in tessera, with a temporary folder.</summary>
internal sealed class BenchSceneRun : IDisposable
{
    public BenchSceneRun() => Directory.CreateDirectory(Dir);

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "tessera-bench-scene-" + Guid.NewGuid().ToString("N"));

    public static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries towards the root; past the root dir is null, which ends
        // the loop and makes the return throw.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory), "bench", "draw", "shell");
    }

    /// <summary>Runs the scene with <paramref name="args"/>, after the command <paramref name="wrapper"/> when it has one; fails unless it exits 0.</summary>
    public async Task Run(string[] wrapper, params string[] args)
    {
        var shell = ShellProcess.StartInfo();
        // The wrapper's program, if any, becomes command[0] and receives tessera's whole command
        // line as arguments; with an empty wrapper command[0] is tessera itself.
        string[] command = [.. wrapper, shell.FileName, .. shell.ArgumentList, Folder(), "--persistent", Path.Combine(Dir, "p"), .. args];
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in command[1..])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained during the wait, because a full one would block the child until
        // the time limit.
        var error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "tessera did not finish");
        Assert.True(process.ExitCode == 0, await error);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
