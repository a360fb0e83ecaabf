using System.Diagnostics;

namespace Tessera.Testing.Shell;

/// <summary>
/// How process tests start <c>tessera</c>: the build beside the tests through <c>dotnet</c>, or the published
/// executable that TESSERA_EXECUTABLE names, so the same tests can run against the native publish.
/// </summary>
public static class ShellProcess
{
    public const string ExecutableVariable = "TESSERA_EXECUTABLE";

    private const string Env = "/usr/bin/env";

    /// <summary>A start of tessera with both output streams redirected and no arguments yet.</summary>
    public static ProcessStartInfo StartInfo()
    {
        var published = Environment.GetEnvironmentVariable(ExecutableVariable);
        var program = string.IsNullOrEmpty(published) ? "dotnet" : published;
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // A test run started in the background (nohup, `&` in a script) hands its children SIGINT ignored, and the
        // shell rightly keeps it so; the quit tests press Ctrl+C as a terminal would, so the child starts with the
        // default handling. env execs in place: the process id stays the shell's.
        if (OperatingSystem.IsLinux() && File.Exists(Env))
        {
            start.FileName = Env;
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add(program);
        }

        if (string.IsNullOrEmpty(published))
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "tessera.dll");
            if (!File.Exists(dll))
            {
                throw new FileNotFoundException("tessera.dll not found beside the tests", dll);
            }

            start.ArgumentList.Add(dll);
        }

        return start;
    }
}
