namespace Tessera.Platform.Web;

/// <summary>
/// Hands the body over in pieces while it arrives, keeping only what has not been taken yet: the main thread
/// writes each frame's share where it belongs (a resumed download appends it to its file).
/// </summary>
public sealed class DownloadHandlerQueue : DownloadHandler
{
    // Pooled buffers: a large download would otherwise leave a new array per piece for the collector.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(byte[] Bytes, int Length)> _chunks = new();

    public override byte[] Data => [];

    /// <summary>Writes everything received since the last take to <paramref name="destination"/>; returns the byte count.</summary>
    public long TakeTo(Stream destination) => TakeTo(destination, TimeSpan.MaxValue);

    /// <summary>
    /// Writes what was received, oldest first, until <paramref name="budget"/> has passed; the rest waits for the next
    /// take, so a fast link never makes one frame write all of a large body. Returns the byte count.
    /// </summary>
    public long TakeTo(Stream destination, TimeSpan budget)
    {
        long count = 0;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_chunks.TryPeek(out var chunk))
        {
            destination.Write(chunk.Bytes, 0, chunk.Length);
            _chunks.TryDequeue(out _);
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk.Bytes);
            count += chunk.Length;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget)
            {
                break;
            }
        }

        return count;
    }

    /// <summary>Whether received bytes wait to be taken.</summary>
    public bool HasPending => !_chunks.IsEmpty;

    /// <summary>Drops everything received and not yet taken.</summary>
    public void Discard()
    {
        while (_chunks.TryDequeue(out var chunk))
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk.Bytes);
        }
    }

    protected override void OnReceive(ReadOnlySpan<byte> chunk)
    {
        var bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(bytes);
        _chunks.Enqueue((bytes, chunk.Length));
    }
}
