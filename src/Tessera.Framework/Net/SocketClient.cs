using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Framework;

/// <summary>Something that happened on the connection: connected, failed, closed, or a message arrived.</summary>
public readonly record struct SocketEvent(int Code, byte[] Payload);

/// <summary>
/// A TCP client on its own thread. Messages are frames: a 4-byte big-endian length of what follows, a 2-byte
/// big-endian message code, then the payload. Everything that happens is queued as a <see cref="SocketEvent"/>
/// for the main thread to take: <see cref="ConnectCode"/> once connected, <see cref="ExceptionCode"/> (payload: the
/// error text) when connecting or reading fails, <see cref="DisconnectCode"/> when the server closes, and each
/// received message with its own code.
/// </summary>
public sealed class SocketClient : IDisposable
{
    public const int ConnectCode = 101;
    public const int ExceptionCode = 102;
    public const int DisconnectCode = 103;

    /// <summary>Largest frame accepted; a longer announced length is treated as a broken stream.</summary>
    public const int MaxFrameLength = 16 * 1024 * 1024;

    private readonly ConcurrentQueue<SocketEvent> _events = new();
    private readonly object _sendLock = new();
    private TcpClient? _client;
    private NetworkStream? _stream;
    private Thread? _thread;
    private volatile bool _closing;

    public bool IsConnected => _stream is not null && _client is { Connected: true };

    /// <summary>Starts connecting on the network thread; the outcome arrives as an event.</summary>
    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (_thread is not null)
        {
            throw new InvalidOperationException("The socket client is already connecting or connected; close it first.");
        }

        _closing = false;
        _thread = new Thread(() => Run(host, port)) { IsBackground = true, Name = "SocketClient" };
        _thread.Start();
    }

    /// <summary>Sends one message frame. Fails quietly (with an exception event) when not connected.</summary>
    public void Send(int code, ReadOnlySpan<byte> payload)
    {
        if ((uint)code > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(code), code, "A message code is 0 to 65535.");
        }

        var frame = new byte[6 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 2 + payload.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)code);
        payload.CopyTo(frame.AsSpan(6));
        try
        {
            lock (_sendLock)
            {
                var stream = _stream ?? throw new InvalidOperationException("not connected");
                stream.Write(frame);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException or SocketException)
        {
            Queue(ExceptionCode, "Send failed: " + e.Message);
        }
    }

    public bool TryTake(out SocketEvent socketEvent) => _events.TryDequeue(out socketEvent);

    /// <summary>Closes the connection; no disconnect event is queued for a close the client asked for.</summary>
    public void Close()
    {
        _closing = true;
        lock (_sendLock)
        {
            _stream?.Dispose();
            _stream = null;
        }

        _client?.Dispose();
        _client = null;
        if (_thread is not null && _thread != Thread.CurrentThread)
        {
            _thread.Join(TimeSpan.FromSeconds(2));
        }

        _thread = null;
    }

    public void Dispose() => Close();

    private void Run(string host, int port)
    {
        NetworkStream stream;
        try
        {
            var client = new TcpClient { NoDelay = true };
            _client = client;
            client.Connect(host, port);
            stream = client.GetStream();
            lock (_sendLock)
            {
                _stream = stream;
            }
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            if (!_closing)
            {
                Queue(ExceptionCode, "Connect to " + host + ":" + port + " failed: " + e.Message);
            }

            return;
        }

        _events.Enqueue(new SocketEvent(ConnectCode, []));
        var header = new byte[6];
        try
        {
            while (true)
            {
                if (!ReadExactly(stream, header))
                {
                    break;
                }

                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                if (length < 2 || length > MaxFrameLength)
                {
                    throw new IOException("bad frame length " + length);
                }

                var code = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
                var payload = new byte[length - 2];
                if (!ReadExactly(stream, payload))
                {
                    throw new IOException("the connection closed inside a message");
                }

                _events.Enqueue(new SocketEvent(code, payload));
            }

            if (!_closing)
            {
                _events.Enqueue(new SocketEvent(DisconnectCode, []));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            if (!_closing)
            {
                Queue(ExceptionCode, "Connection failed: " + e.Message);
                _events.Enqueue(new SocketEvent(DisconnectCode, []));
            }
        }
    }

    /// <summary>Fills <paramref name="buffer"/>; false when the stream ended before the first byte.</summary>
    private static bool ReadExactly(NetworkStream stream, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return read == 0 ? false : throw new IOException("the connection closed inside a message");
            }

            read += n;
        }

        return true;
    }

    private void Queue(int code, string text) => _events.Enqueue(new SocketEvent(code, Encoding.UTF8.GetBytes(text)));
}
