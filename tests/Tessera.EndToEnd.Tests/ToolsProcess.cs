/*
 * Starts tessera-tools.dll from the test folder through the dotnet host. Run waits for a command
 * and asserts its success, while Serve returns as soon as the server has printed its address and
 * leaves the process in the caller's list. The caller passes that list to StopAll at the end. Both
 * ways keep reading the child's redirected output, because a full pipe would block it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessera.EndToEnd.Tests;

/// <summary>Runs the real <c>tessera-tools</c>: a command to its end, or <c>serve</c> in the background.</summary>
public static class ToolsProcess
{
    /// <summary>Runs one command and fails the test when it does not succeed.</summary>
    public static void Run(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        // Both reads start before the wait: a child that fills an unread pipe would stall and run
        // into the 120 s limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "tessera-tools " + args[0] + " did not finish");
        Assert.True(process.ExitCode == 0, "tessera-tools " + string.Join(' ', args) + ": " + output.Result + error.Result);
    }

    /// <summary>Starts <c>tessera-tools</c> with <paramref name="args"/> (a <c>serve</c>) and returns its address once it listens.</summary>
    public static string Serve(List<Process> servers, List<string>? requests, params string[] args)
    {
        var process = Process.Start(StartInfo(args))!;
        // Listed before the first check, so StopAll can still end the process when the assertion
        // below throws.
        servers.Add(process);
        var errors = process.StandardError.ReadToEndAsync();
        // Blocks until the server prints its first line; null means that it closed its output
        // without printing one.
        var first = process.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("serving ", StringComparison.Ordinal))
        {
            // Gives a failing server time to end, which completes the read of its errors. They are
            // added to the message if that read is done, since asking for Result earlier would
            // block while the server lives.
            process.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.Fail("serve said: " + first + (errors.IsCompleted ? errors.Result : ""));
        }

        // The remaining output has to be drained even when nobody wants the request lines, or the
        // server would block on a full pipe.
        if (requests is null)
        {
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        }
        else
        {
            _ = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    // The lines arrive on a background task, so a test that reads the list while
                    // the server runs must take the same lock.
                    lock (requests)
                    {
                        requests.Add(line);
                    }
                }
            });
        }

        // The address is the fourth word of the line when split at single spaces, so a change to
        // the wording of that line breaks this.
        return first.Split(' ')[3];
    }

    /// <summary>Stops the servers a test started.</summary>
    public static void StopAll(List<Process> servers)
    {
        foreach (var server in servers)
        {
            // Process throws InvalidOperationException when it has no process to act on.
            // Swallowing it lets the loop go on to the other servers.
            try
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }

            server.Dispose();
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose. The number is known after Start, and Stop gives the port
        // back without reserving it, so the caller should bind it soon.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static ProcessStartInfo StartInfo(string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. The dll path comes first
        // in the argument list because dotnet takes it as the program to run.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tessera-tools.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
