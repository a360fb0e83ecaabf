/*
 * Runs nginx as a child process for tests, either to check a configuration or to serve it, and
 * makes a throwaway certificate with openssl. The argument list for both nginx runs is built in
 * one helper, which sends the early error log into the prefix folder. A server is obtained through
 * the static start method, which polls the port and hands back the instance once a connection
 * succeeds. The caller then owns that instance and ends nginx by disposing it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessera.Testing;

/// <summary>
/// Debian's nginx running a configuration in the foreground, with its pid file, logs and temporary folders in a
/// prefix folder of its own; stopped on dispose.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly Process _process;

    private NginxServer(Process process, string prefix)
    {
        _process = process;
        Prefix = prefix;
    }

    public string Prefix { get; }

    /// <summary>The access log of a standalone configuration (one line per request).</summary>
    public string AccessLog => File.Exists(Path.Combine(Prefix, "access.log")) ? File.ReadAllText(Path.Combine(Prefix, "access.log")) : "";

    /// <summary>Checks <paramref name="config"/> with <c>nginx -t</c>; returns the exit code and what nginx said.</summary>
    public static (int ExitCode, string Output) Test(string config, string prefix)
    {
        Directory.CreateDirectory(prefix);
        using var process = Process.Start(Info(config, prefix, "-t"))!;
        // Standard output is drained in the background while standard error is read here. Reading
        // one after the other could block for good: nginx would wait on a full pipe that nobody
        // empties.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException("nginx -t did not finish");
        }

        return (process.ExitCode, output.Result + error);
    }

    /// <summary>Starts nginx on <paramref name="config"/> and returns once <paramref name="port"/> on loopback accepts.</summary>
    public static NginxServer Start(string config, string prefix, int port)
    {
        if (!File.Exists(Executable))
        {
            throw new InvalidOperationException("nginx is not installed at " + Executable + " (.ci/run installs it)");
        }

        Directory.CreateDirectory(prefix);
        // Without "daemon off;" nginx would fork into the background and the started process would
        // exit, so the exit check and the kill on dispose would act on the wrong process.
        var info = Info(config, prefix, "-g", "daemon off;");
        // Nothing reads these streams while the server runs, and an unread pipe could fill up and
        // stall nginx.
        info.RedirectStandardOutput = false;
        info.RedirectStandardError = false;
        var server = new NginxServer(Process.Start(info)!, prefix);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Checked before connecting, so a rejected configuration is reported at once with the
            // error log instead of after the 30 seconds.
            if (server._process.HasExited)
            {
                var log = Path.Combine(prefix, "error.log");
                throw new InvalidOperationException("nginx exited with " + server._process.ExitCode + ": " + (File.Exists(log) ? File.ReadAllText(log) : ""));
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return server;
            }
            catch (SocketException)
            {
                // A refused connection means nginx is not listening yet; the loop tries again
                // after 50 ms.
                Thread.Sleep(50);
            }
        }

        server.Dispose();
        throw new TimeoutException("nginx does not listen on port " + port);
    }

    /// <summary>A self-signed certificate for 127.0.0.1 and its key, made with openssl.</summary>
    public static void MakeSelfSigned(string cert, string key)
    {
        // GetFullPath gives a bare file name a folder as well. The key's folder is not created
        // here, so it must exist already or be the certificate's own.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(cert))!);
        var info = new ProcessStartInfo("openssl") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            "req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:P-256", "-nodes", "-days", "2",
            "-subj", "/CN=127.0.0.1", "-addext", "subjectAltName=IP:127.0.0.1", "-keyout", key, "-out", cert,
        })
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var said = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("openssl could not make a certificate: " + said);
        }
    }

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        // Runs even when the kill finds no process to act on, because that exception is swallowed
        // above.
        _process.Dispose();
    }

    private static ProcessStartInfo Info(string config, string prefix, params string[] extra)
    {
        var info = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The log named by -e is the one the start method reads when nginx exits early. The extra
        // arguments come last and go in as separate list items, so "daemon off;" needs no quoting.
        foreach (var arg in new[] { "-p", prefix, "-c", config, "-e", Path.Combine(prefix, "error.log") }.Concat(extra))
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }
}
