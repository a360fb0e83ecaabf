/*
 * Runs DemoScoreServer inside the test process and speaks to it over plain TCP. Port 0 lets each
 * test get a port of its own, read back from the server.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tessera.App;

namespace Tessera.EndToEnd.Tests;

/// <summary>The score server the demo's host runs beside its update server.</summary>
public sealed class DemoScoreServerTests
{
    /// <summary>
    /// The big-endian length counts the 2-byte code and the payload, but not itself: 8 payload
    /// bytes give a length of 10 and 14 bytes in all.
    /// </summary>
    private static byte[] Message(int code, byte[] payload)
    {
        var bytes = new byte[6 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(bytes, payload.Length + 2);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)code);
        payload.CopyTo(bytes, 6);
        return bytes;
    }

    [Fact]
    public void Each_message_comes_back_and_a_game_speaking_something_else_does_not_stop_the_next()
    {
        using var server = DemoScoreServer.TryStart(0)!;
        using (var stranger = new TcpClient())
        {
            stranger.Connect(IPAddress.Loopback, server.Port);
            var huge = new byte[6];
            BinaryPrimitives.WriteInt32BigEndian(huge, int.MaxValue);
            stranger.GetStream().Write(huge);
            // Read returns 0 only once the server has closed its side.
            Assert.Equal(0, stranger.GetStream().Read(new byte[1])); // dropped, nothing allocated for it
        }

        using var game = new TcpClient();
        game.Connect(IPAddress.Loopback, server.Port);
        var sent = Message(1, [1, 0, 0, 0, 3, 0, 0, 0]);
        game.GetStream().Write(sent);
        var back = new byte[sent.Length];
        // TCP may deliver the echo in pieces, so this reads until the buffer is full.
        game.GetStream().ReadExactly(back);
        Assert.Equal(sent, back);
        var (code, payload) = Assert.Single(server.Received);
        Assert.Equal(1, code);
        Assert.Equal([1, 0, 0, 0, 3, 0, 0, 0], payload);
    }

    [Fact]
    public void A_taken_port_gives_no_server()
    {
        using var first = DemoScoreServer.TryStart(0)!;
        Assert.Null(DemoScoreServer.TryStart(first.Port));
    }
}
