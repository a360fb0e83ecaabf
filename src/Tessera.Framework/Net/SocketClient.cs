using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera.Framework.Net;

/// <summary>
/// A TCP client on its own threads, one reading and one writing. Messages are frames: a 4-byte big-endian length
/// of what follows, a 2-byte big-endian message code, then the payload. Everything that happens is queued as a
/// <see cref="SocketEvent"/> for the main thread to take: <see cref="ConnectCode"/> once connected,
/// <see cref="ExceptionCode"/> (payload: the error text) when connecting, reading or writing fails,
/// <see cref="DisconnectCode"/> when the server closes, and each received message with its own code.
/// </summary>
public sealed class SocketClient : IDisposable
{
    public const int ConnectCode = 101;
    public const int ExceptionCode = 102;
    public const int DisconnectCode = 103;

    /// <summary>Default of <see cref="MaxFrameLength"/>.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    private readonly ConcurrentQueue<(SocketEvent Event, bool Received)> _events = new();
    private readonly SemaphoreSlim _room = new(0);
    private long _queuedBytes;
    private int _queuedMessages;
    private readonly Lock _sendLock = new();
    private readonly ConcurrentQueue<byte[]> _outgoing = new();
    private readonly SemaphoreSlim _outgoingReady = new(0);
    private long _outgoingBytes;
    private TcpClient? _client;
    private NetworkStream? _stream;
    private Thread? _thread;
    private Thread? _writer;
    private volatile bool _closing;
    private int _failed;

    public bool IsConnected => _stream is not null && _client is { Connected: true };

    /// <summary>
    /// Largest frame accepted (length field included); a longer announced length ends the connection with an
    /// exception event, before anything of it is read.
    /// </summary>
    public int MaxFrameLength { get; init; } = DefaultMaxFrameLength;

    /// <summary>
    /// Bytes of received messages that may wait for the main thread. While they are there, reading pauses, so
    /// a fast server meets TCP's own back-pressure instead of filling memory.
    /// </summary>
    public long MaxQueuedBytes { get; init; } = 2L * DefaultMaxFrameLength;

    /// <summary>
    /// Bytes of sent messages that may wait for the network: a server that stops reading fills this, and the
    /// send that would overflow it ends the connection with an exception event instead of holding memory.
    /// </summary>
    public long MaxQueuedSendBytes { get; init; } = 2L * DefaultMaxFrameLength;

    /// <summary>How long <see cref="Close"/> lets queued messages go out before it drops them.</summary>
    public static readonly TimeSpan CloseFlushTime = TimeSpan.FromMilliseconds(500);

    /// <summary>Bytes of sent messages not yet written to the network.</summary>
    public long QueuedSendBytes => Interlocked.Read(ref _outgoingBytes);

    /// <summary>Bytes of received messages waiting for <see cref="TryTake"/>.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>Starts connecting on the network thread; the outcome arrives as an event.</summary>
    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "A socket port is 1 to 65535, not " + port + ".");
        }

        if (_thread is not null)
        {
            throw new InvalidOperationException("The socket client is already connecting or connected; close it first.");
        }

        _closing = false;
        _failed = 0;
        _thread = new Thread(() => Run(host, port)) { IsBackground = true, Name = "SocketClient" };
        _thread.Start();
    }

    /// <summary>
    /// Queues one message frame for the writing thread; the caller never waits for the network. Fails quietly
    /// (with an exception event) when not connected; a full send queue ends the connection.
    /// </summary>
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
        lock (_sendLock)
        {
            if (_stream is null || Volatile.Read(ref _failed) != 0)
            {
                Queue(ExceptionCode, "Send failed: not connected");
                return;
            }

            // One message always fits, as on the receiving side.
            var waiting = Interlocked.Read(ref _outgoingBytes);
            if (waiting > 0 && waiting + frame.Length > MaxQueuedSendBytes)
            {
                Fail("Send failed: " + waiting + " bytes already wait for the server, the limit is " + MaxQueuedSendBytes);
                return;
            }

            Interlocked.Add(ref _outgoingBytes, frame.Length);
            _outgoing.Enqueue(frame);
            _outgoingReady.Release();
        }
    }

    public bool TryTake(out SocketEvent socketEvent)
    {
        if (!_events.TryDequeue(out var entry))
        {
            socketEvent = default;
            return false;
        }

        socketEvent = entry.Event;
        if (entry.Received)
        {
            Interlocked.Add(ref _queuedBytes, -socketEvent.Payload.Length);
            Interlocked.Decrement(ref _queuedMessages);
            _room.Release();
        }

        return true;
    }

    /// <summary>
    /// Closes the connection; no disconnect event is queued for a close the client asked for. Messages still
    /// queued get up to <see cref="CloseFlushTime"/> to reach the network first.
    /// </summary>
    public void Close()
    {
        var flushUntil = DateTime.UtcNow + CloseFlushTime;
        while (Interlocked.Read(ref _outgoingBytes) > 0 && Volatile.Read(ref _failed) == 0 && _writer is { IsAlive: true } && DateTime.UtcNow < flushUntil)
        {
            Thread.Sleep(1);
        }

        _closing = true;
        _room.Release();
        _outgoingReady.Release();
        lock (_sendLock)
        {
            _stream?.Dispose();
            _stream = null;
        }

        _client?.Dispose();
        _client = null;
        foreach (var thread in new[] { _thread, _writer })
        {
            if (thread is not null && thread != Thread.CurrentThread)
            {
                thread.Join(TimeSpan.FromSeconds(2));
            }
        }

        _thread = null;
        _writer = null;
        _outgoing.Clear();
        Interlocked.Exchange(ref _outgoingBytes, 0);
    }

    public void Dispose()
    {
        Close();
        _room.Dispose();
        _outgoingReady.Dispose();
    }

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
        catch (Exception e)
        {
            // Nothing may escape the network thread: it would end the process.
            if (!_closing)
            {
                Queue(ExceptionCode, "Connect to " + host + ":" + port + " failed: " + e.Message);
            }

            return;
        }

        _writer = new Thread(() => Write(stream)) { IsBackground = true, Name = "SocketClient send" };
        _writer.Start();
        _events.Enqueue((new SocketEvent(ConnectCode, []), false));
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
                if (length < 2)
                {
                    throw new IOException("bad frame length " + length);
                }

                if (length > MaxFrameLength)
                {
                    throw new IOException("a frame of " + length + " bytes is larger than the limit of " + MaxFrameLength);
                }

                var code = BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4));
                WaitForRoom(length - 2);
                if (_closing)
                {
                    break;
                }

                var payload = new byte[length - 2];
                if (!ReadExactly(stream, payload))
                {
                    throw new IOException("the connection closed inside a message");
                }

                Interlocked.Add(ref _queuedBytes, payload.Length);
                Interlocked.Increment(ref _queuedMessages);
                _events.Enqueue((new SocketEvent(code, payload), true));
            }

            if (!_closing && Interlocked.Exchange(ref _failed, 1) == 0)
            {
                _events.Enqueue((new SocketEvent(DisconnectCode, []), false));
            }
        }
        catch (Exception e)
        {
            Fail("Connection failed: " + e.Message);
        }
    }

    private void Write(NetworkStream stream)
    {
        try
        {
            while (true)
            {
                _outgoingReady.Wait();
                if (_closing || Volatile.Read(ref _failed) != 0)
                {
                    return;
                }

                if (_outgoing.TryDequeue(out var frame))
                {
                    stream.Write(frame);
                    Interlocked.Add(ref _outgoingBytes, -frame.Length);
                }
            }
        }
        catch (Exception e)
        {
            // Nothing may escape a network thread: it would end the process.
            Fail("Send failed: " + e.Message);
        }
    }

    /// <summary>Ends the connection once with an exception and a disconnect event, whichever thread fails first.</summary>
    private void Fail(string text)
    {
        if (_closing || Interlocked.Exchange(ref _failed, 1) != 0)
        {
            return;
        }

        Queue(ExceptionCode, text);
        _events.Enqueue((new SocketEvent(DisconnectCode, []), false));
        _outgoingReady.Release();
        try
        {
            _client?.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone: the threads end on their own.
        }
    }

    // One message always fits, however large, so a frame below the limit can never stall the connection.
    private void WaitForRoom(int bytes)
    {
        while (!_closing && Volatile.Read(ref _queuedMessages) > 0 && Interlocked.Read(ref _queuedBytes) + bytes > MaxQueuedBytes)
        {
            _room.Wait(TimeSpan.FromMilliseconds(100));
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

    private void Queue(int code, string text) => _events.Enqueue((new SocketEvent(code, Encoding.UTF8.GetBytes(text)), false));
}
