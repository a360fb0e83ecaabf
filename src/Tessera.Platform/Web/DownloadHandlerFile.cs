/*
 * Streams a response body to disk: WebRequest has the file opened once a non-error answer arrives,
 * passes each chunk on, then has it closed on completion or failure.
 */
namespace Tessera.Platform.Web;

/// <summary>Writes the body to a file as it arrives (appending, for resumed downloads); keeps nothing in memory.</summary>
public sealed class DownloadHandlerFile(string path, bool append = false) : DownloadHandler
{
    private FileStream? _file;

    public string Path { get; } = path;

    public override byte[] Data => [];

    protected override void OnBegin(long? length)
    {
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        _file = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    protected override void OnReceive(ReadOnlySpan<byte> chunk) => _file!.Write(chunk);

    protected override void OnComplete()
    {
        // Forces the bytes through the system's buffers to disk before the request can report
        // success.
        _file?.Flush(true);
        _file?.Dispose();
        _file = null;
    }

    protected override void OnAbandon()
    {
        // Only the stream is closed; bytes already written stay in the file, where an appending
        // handler can continue.
        _file?.Dispose();
        _file = null;
    }

    public override void Dispose()
    {
        _file?.Dispose();
        _file = null;
        base.Dispose();
    }
}
