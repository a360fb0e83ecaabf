namespace Tessera.Platform.Web;

/// <summary>
/// Hands the body over in pieces while it arrives, keeping only what has not been taken yet: the main thread
/// writes each frame's share where it belongs (a resumed download appends it to its file).
/// </summary>
public sealed class DownloadHandlerQueue : DownloadHandler
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> _chunks = new();

    public override byte[] Data => [];

    /// <summary>Writes everything received since the last take to <paramref name="destination"/>; returns the byte count.</summary>
    public long TakeTo(Stream destination)
    {
        long count = 0;
        while (_chunks.TryDequeue(out var chunk))
        {
            destination.Write(chunk);
            count += chunk.Length;
        }

        return count;
    }

    /// <summary>Drops everything received and not yet taken.</summary>
    public void Discard() => _chunks.Clear();

    protected override void OnReceive(ReadOnlySpan<byte> chunk) => _chunks.Enqueue(chunk.ToArray());
}
