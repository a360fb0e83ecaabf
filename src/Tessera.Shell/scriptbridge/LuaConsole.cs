using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tessera.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera;

/// <summary>
/// A debug console into the running game: a developer connects to 127.0.0.1 at <see cref="Port"/> (with
/// <c>nc</c>, say), sends the token that <see cref="Start"/> returned as the first line, and then each line is
/// run as Lua on the main thread between frames. An expression answers with its values ("OK 42"), a statement
/// with "OK", a fault with "ERR message"; one line per answer. Only loopback is listened on, and the token keeps
/// other local programs from running code in the game.
/// </summary>
public static class LuaConsole
{
    /// <summary>Lines longer than this are refused, so a client cannot make the game buffer without end.</summary>
    public const int MaxLineLength = 64 * 1024;

    private static readonly object s_lock = new();
    private static readonly List<TcpClient> s_clients = [];
    private static TcpListener? s_listener;
    private static CancellationTokenSource? s_stop;
    private static (LuaRuntime Runtime, LuaFunction Run)? s_runner;

    public static bool IsRunning => s_listener is not null;

    /// <summary>The port listened on; 0 while stopped.</summary>
    public static int Port { get; private set; }

    /// <summary>
    /// Listens on 127.0.0.1 at <paramref name="port"/> (0 picks a free port, read back from <see cref="Port"/>) and
    /// returns the token a client must send first. A second start while running fails.
    /// </summary>
    public static string Start(int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        lock (s_lock)
        {
            if (s_listener is not null)
            {
                throw new InvalidOperationException("the Lua console is already listening on port " + Port.ToString(CultureInfo.InvariantCulture));
            }

            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            s_listener = listener;
            s_stop = new CancellationTokenSource();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _ = Accept(listener, Encoding.ASCII.GetBytes(token), s_stop.Token);
            // The token is the caller's to show; logging it would hand it to whoever reads the log.
            Log.Info("Lua console listening on 127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture));
            return token;
        }
    }

    /// <summary>Stops listening and drops every connection; does nothing while stopped.</summary>
    public static void Stop()
    {
        lock (s_lock)
        {
            if (s_listener is null)
            {
                return;
            }

            s_stop!.Cancel();
            s_listener.Stop();
            foreach (var client in s_clients)
            {
                client.Dispose();
            }

            s_clients.Clear();
            s_listener = null;
            Port = 0;
        }
    }

    /// <summary>Runs one console line now and returns its answer, as a connected client would get it.</summary>
    public static string Evaluate(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var run = Runner();
        object?[] results;
        try
        {
            results = run.Invoke([code]);
        }
        catch (LuaScriptException e)
        {
            return "ERR " + OneLine(e.Message);
        }

        if (results.Length == 0 || results[0] is not true)
        {
            return "ERR " + OneLine(results.Length > 1 ? Convert.ToString(results[1], CultureInfo.InvariantCulture) ?? "error" : "error");
        }

        var sb = new StringBuilder("OK");
        for (var i = 1; i < results.Length; i++)
        {
            sb.Append(i == 1 ? ' ' : '\t').Append(OneLine(LuaInspector.Dump(results[i])));
            (results[i] as LuaReference)?.Dispose();
        }

        return sb.ToString();
    }

    private static LuaFunction Runner()
    {
        var runtime = LuaHelper.GetLuaManager()?.Runtime is { IsClosed: false } r
            ? r
            : throw new InvalidOperationException("the Lua host is not running");
        if (s_runner is { } cached && cached.Runtime == runtime)
        {
            return cached.Run;
        }

        // An expression first, so "x" answers with x; then a statement. select('#') keeps trailing nils.
        var run = (LuaFunction)runtime.DoString("""
            return function(code)
              local f, err = load("return " .. code, "=console")
              if not f then f, err = load(code, "=console") end
              if not f then return false, err end
              local r = table.pack(pcall(f))
              return table.unpack(r, 1, r.n)
            end
            """, "=console")[0]!;
        s_runner = (runtime, run);
        return run;
    }

    private static string OneLine(string text) => text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private static async Task Accept(TcpListener listener, byte[] token, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            lock (s_lock)
            {
                s_clients.Add(client);
            }

            _ = Serve(client, token, stop);
        }
    }

    private static async Task Serve(TcpClient client, byte[] token, CancellationToken stop)
    {
        try
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false), false, 4096, leaveOpen: true);
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false), 4096, leaveOpen: true) { NewLine = "\n", AutoFlush = true };
            var first = await ReadLine(reader, stop).ConfigureAwait(false);
            if (first is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(first.Trim()), token))
            {
                await writer.WriteLineAsync("ERR wrong token").ConfigureAwait(false);
                return;
            }

            await writer.WriteLineAsync("OK ready").ConfigureAwait(false);
            while (await ReadLine(reader, stop).ConfigureAwait(false) is { } line)
            {
                var answer = line.Length > MaxLineLength
                    ? "ERR line longer than " + MaxLineLength.ToString(CultureInfo.InvariantCulture) + " characters"
                    : await OnMainThread(line, stop).ConfigureAwait(false);
                await writer.WriteLineAsync(answer).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the console stopped; nothing to answer.
        }
        finally
        {
            lock (s_lock)
            {
                s_clients.Remove(client);
            }

            client.Dispose();
        }
    }

    private static async Task<string?> ReadLine(StreamReader reader, CancellationToken stop)
    {
        var sb = new StringBuilder();
        var one = new char[1];
        while (await reader.ReadAsync(one, stop).ConfigureAwait(false) == 1)
        {
            if (one[0] == '\n')
            {
                return sb.ToString().TrimEnd('\r');
            }

            if (sb.Length <= MaxLineLength)
            {
                sb.Append(one[0]);
            }
        }

        return sb.Length > 0 ? sb.ToString() : null;
    }

    private static Task<string> OnMainThread(string code, CancellationToken stop)
    {
        var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        stop.Register(() => done.TrySetCanceled());
        MainThread.Post(() =>
        {
            try
            {
                done.TrySetResult(Evaluate(code));
            }
            catch (Exception e)
            {
                done.TrySetResult("ERR " + OneLine(e.Message));
            }
        });
        return done.Task;
    }
}
