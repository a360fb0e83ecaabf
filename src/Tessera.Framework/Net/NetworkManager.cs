using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;

namespace Tessera.Framework.Net;

/// <summary>
/// The socket client component: connects on its own thread, and from its per-frame tick hands every queued
/// socket event (code and a byte buffer with the payload) to <see cref="Dispatch"/> on the main thread.
/// </summary>
[StoredName("Tessera.Framework.NetworkManager")]
public class NetworkManager : Behaviour
{
    private readonly SocketClient _client = new() { MaxFrameLength = FrameLimit() };

    /// <summary>Where <see cref="SendConnect"/> connects to; the application supplies it.</summary>
    public static Func<(string Host, int Port)>? Endpoint { get; set; }

    /// <summary>Receives each socket event on the main thread.</summary>
    public static Action<int, LuaByteBuffer>? Dispatch { get; set; }

    /// <summary>Runs when the component is unloaded (the scripts' own clean-up).</summary>
    public static Action? Unloading { get; set; }

    public bool IsConnected => _client.IsConnected;

    /// <summary>Connects to <see cref="Endpoint"/>; the outcome arrives as a connect or exception event.</summary>
    public void SendConnect()
    {
        var (host, port) = Endpoint?.Invoke() ?? throw new InvalidOperationException("No socket address is configured.");
        // Checked here, on the caller's thread, so a bad value is the script's error and not the network thread's end.
        if (string.IsNullOrEmpty(host))
        {
            throw new ArgumentException("No socket address: set AppConst.SocketAddress before SendConnect.");
        }

        if (port is < 1 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "AppConst.SocketPort must be 1 to 65535, not " + port + ".");
        }

        _client.Close();
        _client.Connect(host, port);
    }

    /// <summary>Sends the written part of <paramref name="buffer"/> as one message with <paramref name="code"/>.</summary>
    public void SendMessage(int code, LuaByteBuffer buffer) => _client.Send(code, buffer.ToBytes());

    public void Close() => _client.Close();

    /// <summary>Closes the connection and drops the events not handed out yet, so none reaches scripts started later.</summary>
    public void CloseAndDrop()
    {
        _client.Close();
        while (_client.TryTake(out _))
        {
        }
    }

    /// <summary>Closes the connection and lets the scripts clean up.</summary>
    public void Unload()
    {
        _client.Close();
        Unloading?.Invoke();
    }

    protected override void Update()
    {
        while (_client.TryTake(out var socketEvent))
        {
            Dispatch?.Invoke(socketEvent.Code, new LuaByteBuffer(socketEvent.Payload));
        }
    }

    protected override void OnDestroy() => _client.Close();

    private static int FrameLimit() =>
        (int)Math.Min(int.MaxValue, FrameworkSettingKeys.SocketMaxFrameBytes.WholeNumber(BuildSettings.Loaded));
}
