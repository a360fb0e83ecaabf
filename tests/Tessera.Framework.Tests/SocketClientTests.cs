/*
 * Drives SocketClient against a TcpListener on the loopback address, with each test playing the
 * server by hand. A frame is a four-byte big-endian length, a two-byte big-endian code and the
 * payload; the length counts the code and the payload but not itself. The client reports what
 * happens on its connection as events, which the tests poll with Next. A successful connection
 * yields ConnectCode first, so the tests take that event before they look for later ones.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Framework.Net;

namespace Tessera.Framework.Tests;

public sealed class SocketClientTests
{
    [Fact]
    public async Task Connects_exchanges_frames_and_reports_the_server_closing()
    {
        // Port 0 lets the system pick a free port; the real number is known only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var client = new SocketClient();
        // The outcome arrives as an event, not as a return value, so the test goes on to accept
        // the connection and then waits for ConnectCode.
        client.Connect("127.0.0.1", port);
        using var server = await listener.AcceptTcpClientAsync();
        var stream = server.GetStream();

        Assert.Equal(SocketClient.ConnectCode, (await Next(client)).Code);
        client.Send(7, "ping"u8);
        var header = new byte[6];
        await stream.ReadExactlyAsync(header);
        // Two bytes of code and four of "ping" make 6.
        Assert.Equal(6, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(7, BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4)));
        var body = new byte[4];
        await stream.ReadExactlyAsync(body);
        Assert.Equal("ping", Encoding.ASCII.GetString(body));

        // Two frames in one write, the second split across writes.
        await stream.WriteAsync(Frame(9, "pong"u8.ToArray()).Concat(Frame(300, [1, 2, 3]).Take(5)).ToArray());
        await stream.FlushAsync();
        // The first write ended after five bytes of the second frame, between the two bytes of its
        // code. The pause lets the client read that part alone; sent back to back, both writes
        // could arrive as one.
        await Task.Delay(20);
        await stream.WriteAsync(Frame(300, [1, 2, 3]).Skip(5).ToArray());
        var pong = await Next(client);
        Assert.Equal((9, "pong"), (pong.Code, Encoding.ASCII.GetString(pong.Payload)));
        var bytes = await Next(client);
        // 300 does not fit in one byte, so a code joined wrongly across the split would give
        // another number.
        Assert.Equal(300, bytes.Code);
        Assert.Equal([1, 2, 3], bytes.Payload);

        server.Close();
        Assert.Equal(SocketClient.DisconnectCode, (await Next(client)).Code);
    }

    [Fact]
    public async Task A_missing_server_is_an_exception_event()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now
        using var client = new SocketClient();
        client.Connect("127.0.0.1", port);
        var failure = await Next(client);
        Assert.Equal(SocketClient.ExceptionCode, failure.Code);
        // The payload of an exception event is UTF-8 text, here naming the host and port that were
        // tried.
        Assert.StartsWith("Connect to 127.0.0.1:" + port + " failed:", Encoding.UTF8.GetString(failure.Payload));
    }

    [Fact]
    public async Task A_garbage_length_ends_the_connection_with_an_exception_then_a_disconnect()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new SocketClient();
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var server = await listener.AcceptTcpClientAsync();
        Assert.Equal(SocketClient.ConnectCode, (await Next(client)).Code);
        // Read as big-endian, the first four bytes are 2147483647, the largest int. The client has
        // to give up on the length alone, since no such body will follow.
        await server.GetStream().WriteAsync(new byte[] { 0x7f, 0xff, 0xff, 0xff, 0, 1 });
        Assert.Equal(SocketClient.ExceptionCode, (await Next(client)).Code);
        Assert.Equal(SocketClient.DisconnectCode, (await Next(client)).Code);
    }

    [Fact]
    public async Task A_frame_over_the_limit_ends_the_connection_before_its_body_is_read()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new SocketClient { MaxFrameLength = 1024 };
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var server = await listener.AcceptTcpClientAsync();
        Assert.Equal(SocketClient.ConnectCode, (await Next(client)).Code);
        // The limit covers the code too: 2 + 1022 = 1024 passes, while 2 + 1023 = 1025 below does
        // not.
        await server.GetStream().WriteAsync(Frame(5, new byte[1022])); // exactly the limit: accepted
        Assert.Equal(1022, (await Next(client)).Payload.Length);
        await server.GetStream().WriteAsync(Frame(5, new byte[1023]).AsMemory(0, 6)); // one byte over: only the header is needed
        var failure = await Next(client);
        Assert.Equal(SocketClient.ExceptionCode, failure.Code);
        Assert.Contains("1025 bytes is larger than the limit of 1024", Encoding.UTF8.GetString(failure.Payload));
        Assert.Equal(SocketClient.DisconnectCode, (await Next(client)).Code);
    }

    [Fact]
    public async Task A_full_receive_queue_pauses_reading_and_loses_nothing()
    {
        const int frame = 256 * 1024, frames = 64; // 16 MiB sent against a 1 MiB queue
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new SocketClient { MaxQueuedBytes = 1024 * 1024 };
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var server = await listener.AcceptTcpClientAsync();
        Assert.Equal(SocketClient.ConnectCode, (await Next(client)).Code);
        // The writes stall once the client's queue and the socket buffers are full. They run as a
        // separate task because awaiting them here would hang: this test is the only one taking
        // events.
        var sending = Task.Run(async () =>
        {
            for (var i = 0; i < frames; i++)
            {
                var payload = new byte[frame];
                // The first byte carries the frame's index, so the taking loop notices a lost,
                // repeated or swapped frame.
                payload[0] = (byte)i;
                await server.GetStream().WriteAsync(Frame(1, payload));
            }
        });

        // While nobody takes, the queue stays at its bound and the sender is held back by TCP.
        await Task.Delay(1000);
        // At least one payload must have arrived, and at most four of 256 KiB fit in the bound of
        // 1 MiB.
        Assert.InRange(client.QueuedBytes, frame, 1024 * 1024);
        Assert.False(sending.IsCompleted);

        // Each event taken makes room in the queue, which lets the client read on and the sender
        // finish.
        for (var i = 0; i < frames; i++)
        {
            var e = await Next(client);
            Assert.Equal((1, frame, (byte)i), (e.Code, e.Payload.Length, e.Payload[0]));
        }

        // Awaiting the task also brings out an exception from the sending side.
        await sending;
        Assert.Equal(0, client.QueuedBytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(70000)]
    [InlineData(-1)]
    public void A_port_out_of_range_is_refused_on_the_callers_thread(int port)
    {
        // No server is needed: the range check throws from Connect itself instead of coming later
        // as an event. The rows lie below 1 and above 65535, the highest TCP port.
        using var client = new SocketClient();
        Assert.Throws<ArgumentOutOfRangeException>(() => client.Connect("127.0.0.1", port));
    }

    [Fact]
    public async Task Sends_to_a_server_that_never_reads_return_at_once_and_a_full_queue_ends_the_connection()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // 4 << 20 is 4 MiB, which 64 payloads of 64 KiB would fill, beyond what the socket buffers
        // take.
        using var client = new SocketClient { MaxQueuedSendBytes = 4 << 20 };
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var server = await listener.AcceptTcpClientAsync(); // never reads
        Assert.Equal(SocketClient.ConnectCode, (await Next(client)).Code);

        // Far more than the socket buffers hold: each send only queues, and the one past the limit ends it.
        var payload = new byte[64 << 10];
        var sends = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The count is a stop for a queue that never fills: 1000 sends are 62.5 MiB, far over the
        // limit.
        while (client.IsConnected && sends < 1000 && !client.TryTake(out _))
        {
            client.Send(5, payload);
            sends++;
        }

        // A Send that waited for the server would hang here or run past this time, as nothing
        // reads the other end.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "sends took " + clock.Elapsed);
        Assert.True(sends < 1000, "the queue never filled");
        var events = new List<SocketEvent>();
        while (events.Count < 2)
        {
            events.Add(await Next(client));
        }

        // The two events are looked up by code, so the test does not depend on their order.
        var failure = events.First(e => e.Code == SocketClient.ExceptionCode);
        Assert.Contains("bytes already wait for the server", Encoding.UTF8.GetString(failure.Payload));
        Assert.Contains(events, e => e.Code == SocketClient.DisconnectCode);
        // The send that goes past the limit must not be counted as queued.
        Assert.True(client.QueuedSendBytes <= client.MaxQueuedSendBytes);
    }

    [Fact]
    public async Task Messages_queued_just_before_close_still_reach_the_server()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new SocketClient();
        client.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        using var server = await listener.AcceptTcpClientAsync();
        Assert.Equal(SocketClient.ConnectCode, (await Next(client)).Code);
        client.Send(8, "bye"u8);
        // Close follows Send at once, so the frame may still be waiting in the queue; closing has
        // to let it out first.
        client.Close();
        var frame = new byte[9];
        await server.GetStream().ReadExactlyAsync(frame);
        Assert.Equal("bye", Encoding.ASCII.GetString(frame, 6, 3));
    }

    /// <summary>
    /// Builds a frame as the server would send it. "bye" gives nine bytes with 5 in the length
    /// field: two for the code and three for the text. The code is cast to ushort, so it must lie
    /// between 0 and 65535 to survive.
    /// </summary>
    private static byte[] Frame(int code, byte[] payload)
    {
        var frame = new byte[6 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 2 + payload.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(4), (ushort)code);
        payload.CopyTo(frame, 6);
        return frame;
    }

    /// <summary>
    /// Takes the oldest waiting event, trying up to 500 times with 10 ms between tries. An event
    /// that never comes thus fails the test after about five seconds instead of hanging it. The
    /// event leaves the client's queue, so successive calls see successive events.
    /// </summary>
    private static async Task<SocketEvent> Next(SocketClient client)
    {
        for (var i = 0; i < 500; i++)
        {
            if (client.TryTake(out var e))
            {
                return e;
            }

            await Task.Delay(10);
        }

        throw new TimeoutException("no socket event within 5 s");
    }
}
