using System.Text;
using Tessera.Platform.Content;

namespace Tessera.Platform.Web;

/// <summary>
/// Receives a response body. <see cref="Receive"/> and <see cref="End"/> run on the transfer thread; what a
/// handler makes from the body is read on the main thread after the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private readonly MemoryStream _body = new();

    /// <summary>The body as received; empty for handlers that do not keep it.</summary>
    public virtual byte[] Data => _body.ToArray();

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            var data = Data;
            var span = data.AsSpan();
            return Encoding.UTF8.GetString(span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? span[3..] : span);
        }
    }

    /// <summary>The error of the last body processing; null when none.</summary>
    public string? Error { get; private set; }

    internal void Begin(long? length) => OnBegin(length);

    internal void Receive(ReadOnlySpan<byte> chunk) => OnReceive(chunk);

    internal void Abandon()
    {
        try
        {
            OnAbandon();
        }
        catch (IOException)
        {
        }
    }

    internal void End()
    {
        try
        {
            OnComplete();
        }
        catch (ContentFormatException e)
        {
            Error = e.Message;
            throw;
        }
    }

    protected virtual void OnBegin(long? length)
    {
    }

    protected virtual void OnReceive(ReadOnlySpan<byte> chunk) => _body.Write(chunk);

    protected virtual void OnComplete()
    {
    }

    /// <summary>The transfer failed; release what <see cref="OnBegin"/> opened.</summary>
    protected virtual void OnAbandon()
    {
    }

    protected byte[] Body => _body.ToArray();

    public virtual void Dispose()
    {
        _body.Dispose();
        GC.SuppressFinalize(this);
    }
}
