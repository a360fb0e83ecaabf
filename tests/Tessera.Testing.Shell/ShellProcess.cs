using System.Diagnostics;

namespace Tessera.Testing.Shell;

/// <summary>
/// How process tests start <c>tessera</c>: the build beside the tests through <c>dotnet</c>, or the published
/// executable that TESSERA_EXECUTABLE names, so the same tests can run against the native publish.
/// </summary>
public static class ShellProcess
{
    public const string ExecutableVariable = "TESSERA_EXECUTABLE";

    /// <summary>A start of tessera with both output streams redirected and no arguments yet.</summary>
    public static ProcessStartInfo StartInfo()
    {
        var published = Environment.GetEnvironmentVariable(ExecutableVariable);
        var start = new ProcessStartInfo(string.IsNullOrEmpty(published) ? "dotnet" : published)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
