/*
 * Turns a target name such as linux-x64 into the folder of a shell published for it. For takes the
 * first source that applies, and only the last one starts a process. That one runs Publish through
 * s_published, which keeps the folder for later calls, and Publish finds the sources through
 * RepositoryRoot, so it needs the tests to run somewhere below the solution file.
 */
using System.Diagnostics;

namespace Tessera.Testing.Shell;

/// <summary>
/// Published shells for <c>tessera-tools export --runtime</c>: the folders that TESSERA_PLAYER_RUNTIMES holds
/// (<c>build/publish.sh</c>'s <c>player-runtimes</c>), else the native publish that TESSERA_EXECUTABLE names for
/// Linux, else a publish made once per test run from the sources.
/// </summary>
public static class PlayerRuntimes
{
    public const string Variable = "TESSERA_PLAYER_RUNTIMES";

    /// <summary>
    /// Lazy runs each publish at most once, on first use; concurrent callers wait for it, and a
    /// failure is cached and thrown again rather than retried.
    /// </summary>
    private static readonly Dictionary<string, Lazy<string>> s_published = new()
    {
        ["linux-x64"] = new(() => Publish("linux-x64")),
        ["win-x64"] = new(() => Publish("win-x64")),
    };

    public static string For(string target)
    {
        var published = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(published))
        {
            return Path.Combine(published, target);
        }

        var executable = Environment.GetEnvironmentVariable(ShellProcess.ExecutableVariable);
        if (target == "linux-x64" && !string.IsNullOrEmpty(executable))
        {
            // GetFullPath comes first so that a bare file name yields the current directory
            // instead of an empty string.
            return Path.GetDirectoryName(Path.GetFullPath(executable))!;
        }

        // A target without an entry throws KeyNotFoundException.
        return s_published[target].Value;
    }

    /// <summary>The repository's root, found above the tests' folder.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Tessera.slnx not found above " + AppContext.BaseDirectory);
    }

    private static string Publish(string target)
    {
        var output = Path.Combine(Path.GetTempPath(), "tessera-player-runtime-" + target + "-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            ArgumentList =
            {
                "publish", Path.Combine(RepositoryRoot(), "src", "Tessera.App"), "-c", "Release", "-r", target, "--self-contained",
                "-p:PublishReadyToRun=false", "-o", output,
            },
        };
        using var process = Process.Start(start)!;
        // Both pipes are drained before the wait, because a full pipe would block the child and
        // keep it from exiting.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException("dotnet publish for " + target + " failed: " + stdout.Result + stderr.Result);
        }

        return output;
    }
}
