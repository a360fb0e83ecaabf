using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tessera.App;

/// <summary>
/// The demo's score server on the loopback address: answers each message of the socket protocol (a big-endian
/// length of code and payload, a big-endian code, the payload) with itself, one game at a time, so the demo's
/// score reports have a peer under --demo. Keeps what it received for whoever asks.
/// </summary>
public sealed class DemoScoreServer : IDisposable
{
    /// <summary>The port the demo's scripts report to unless their debug switch names another.</summary>
    public const int DefaultPort = 7788;

    // A score report is a few dozen bytes; a length past this is no report of the demo's.
    private const int MaxMessage = 64 * 1024;

    private readonly TcpListener _listener;
    private readonly List<(int Code, byte[] Payload)> _received = [];
    private volatile bool _disposed;

    private DemoScoreServer(TcpListener listener)
    {
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(Serve) { IsBackground = true, Name = "DemoScoreServer" }.Start();
    }

    public int Port { get; }

    /// <summary>The messages received so far, in order.</summary>
    public IReadOnlyList<(int Code, byte[] Payload)> Received
    {
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free one); null when the port is taken.</summary>
    public static DemoScoreServer? TryStart(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            listener.Dispose();
            return null;
        }

        return new DemoScoreServer(listener);
    }

    public void Dispose()
    {
        _disposed = true;
        _listener.Stop();
        _listener.Dispose();
    }

    private void Serve()
    {
        while (!_disposed)
        {
            try
            {
                using var client = _listener.AcceptTcpClient();
                Echo(client.GetStream());
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException or InvalidDataException)
            {
                // Stopped, or this game went away or spoke something else: wait for the next one.
            }
        }
    }

    private void Echo(NetworkStream stream)
    {
        var header = new byte[6];
        while (true)
        {
            stream.ReadExactly(header);
            var length = BinaryPrimitives.ReadInt32BigEndian(header);
            if (length < 2 || length - 2 > MaxMessage)
            {
                throw new InvalidDataException("not a score message");
            }

            var payload = new byte[length - 2];
            stream.ReadExactly(payload);
            lock (_received)
            {
                _received.Add((BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4)), payload));
            }

            stream.Write(header);
            stream.Write(payload);
        }
    }
}
