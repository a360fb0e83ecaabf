using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tessera;

/// <summary>
/// A UDP socket for scripts. Sends go out at once; received datagrams wait in the socket until the script calls
/// <see cref="Poll"/> (from its update), so <see cref="OnReceive"/> always runs on the script thread.
/// </summary>
public sealed class UdpUtil : IDisposable
{
    private UdpClient? _client;

    /// <summary>Called with (text, sender address, sender port) for each datagram <see cref="Poll"/> takes.</summary>
    public Action<string, string, int>? OnReceive { get; set; }

    /// <summary>When set, a datagram whose text it answers false to is dropped before <see cref="OnReceive"/>.</summary>
    public Func<string, bool>? Filter { get; set; }

    public bool IsBound => _client is not null;

    public int LocalPort => _client is null ? 0 : ((IPEndPoint)_client.Client.LocalEndPoint!).Port;

    /// <summary>Binds to the loopback address; port 0 takes a free one. Returns the bound port.</summary>
    public int Bind(int port) => Bind("127.0.0.1", port);

    /// <summary>Binds to <paramref name="host"/> (an address of this machine) and returns the bound port.</summary>
    public int Bind(string host, int port)
    {
        if (_client is not null)
        {
            throw new InvalidOperationException("the socket is already bound to port " + LocalPort);
        }

        if (port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "a port is 0 to 65535");
        }

        _client = new UdpClient(new IPEndPoint(IPAddress.Parse(host), port));
        return LocalPort;
    }

    /// <summary>Sends <paramref name="text"/> as UTF-8 and returns the number of bytes sent. Binds first when unbound.</summary>
    public int Send(string host, int port, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_client is null)
        {
            Bind(0);
        }

        var bytes = Encoding.UTF8.GetBytes(text);
        return _client!.Send(bytes, bytes.Length, host, port);
    }

    /// <summary>Hands every datagram waiting now to <see cref="OnReceive"/> and returns how many were handed.</summary>
    public int Poll()
    {
        if (_client is null)
        {
            return 0;
        }

        var handed = 0;
        while (_client.Available > 0)
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            var text = Encoding.UTF8.GetString(_client.Receive(ref from));
            if (Filter is { } filter && !filter(text))
            {
                continue;
            }

            handed++;
            OnReceive?.Invoke(text, from.Address.ToString(), from.Port);
        }

        return handed;
    }

    public void Close()
    {
        _client?.Dispose();
        _client = null;
    }

    public void Dispose() => Close();
}
