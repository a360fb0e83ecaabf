using System.Diagnostics;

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

    public static Result Run(IEnumerable<string> args, string? workingDirectory = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ExecutablePath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("tessera did not exit within " + timeoutSeconds + " s");
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
