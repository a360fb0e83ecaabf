using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.Tools.Tests;

/// <summary>Runs the real <c>tessera-tools</c> and <c>tessera</c> executables beside the tests.</summary>
public static class Processes
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        /// <summary>
        /// Handy as an assertion message, as it shows the output whichever stream the program wrote
        /// to.
        /// </summary>
        public string All => Stdout + Stderr;
    }

    public static Result Tools(params string[] args) => Run("tessera-tools.dll", args);

    /// <summary>Runs <c>tessera-tools</c> with extra environment variables.</summary>
    public static Result Tools(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = Info("tessera-tools.dll", args);
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return Run(start, "tessera-tools.dll");
    }

    public static Result Tessera(params string[] args) => Run("tessera.dll", args);

    /// <summary>
    /// Runs <c>tessera-tools</c> on a pseudo-terminal (through <c>script</c>), as a person at a terminal would; the
    /// terminal's output, standard error included, is the result's standard output.
    /// </summary>
    public static Result ToolsInTerminal(params string[] args)
    {
        // script takes the command as one string and gives it to a shell, so each part is quoted;
        // a path with a space would otherwise split in two.
        var command = string.Join(" ", new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "tessera-tools.dll") }.Concat(args).Select(Quote));
        var start = new ProcessStartInfo("script") { RedirectStandardInput = true, WorkingDirectory = AppContext.BaseDirectory };
        // With -e, script exits with the command's own code, which the tests assert on. The
        // session record goes to /dev/null because the output is captured through the pipe.
        foreach (var arg in new[] { "-q", "-e", "-c", command, "/dev/null" })
        {
            start.ArgumentList.Add(arg);
        }

        // A fixed terminal type and width keep the drawn output from depending on the environment
        // the tests run in.
        start.Environment["TERM"] = "xterm-256color";
        start.Environment["COLUMNS"] = "100";
        return Run(start, "tessera-tools (terminal)", 180);
    }

    /// <summary>Starts <c>tessera-tools</c> without waiting (a server); the caller kills it.</summary>
    public static Process StartTools(params string[] args)
    {
        var start = Info("tessera-tools.dll", args);
        return Process.Start(start)!;
    }

    private static Result Run(string dll, string[] args, int timeoutSeconds = 180) => Run(Info(dll, args), dll, timeoutSeconds);

    /// <summary>A loopback port free at the moment of asking, for a server a test starts on a known port.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Runs a prepared start to its end (both streams redirected here).</summary>
    public static Result Run(ProcessStartInfo start, string dll, int timeoutSeconds = 180)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start)!;
        if (start.RedirectStandardInput)
        {
            process.StandardInput.Close();
        }

        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail(dll + " did not exit within " + timeoutSeconds + " s");
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static ProcessStartInfo Info(string dll, string[] args)
    {
        ProcessStartInfo start;
        if (dll == "tessera.dll")
        {
            start = ShellProcess.StartInfo();
        }
        else
        {
            var path = Path.Combine(AppContext.BaseDirectory, dll);
            Assert.True(File.Exists(path), dll + " not found beside the tests at " + path);
            start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The dll path has to be the first argument to dotnet; what follows it is passed to
            // the program.
            start.ArgumentList.Add(path);
        }

        start.WorkingDirectory = AppContext.BaseDirectory;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>
    /// A single quote cannot be escaped inside single quotes, so the text is closed, an escaped
    /// quote added and the text reopened: it's becomes 'it'\''s'.
    /// </summary>
    private static string Quote(string arg) => "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}

/// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
public sealed class Scratch : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path already has its value here.
    /// </summary>
    public Scratch() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-tools-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file below the folder, creating its folders.</summary>
    public string Write(string relative, string text)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException does not fail the test; other
        // exceptions still get through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
