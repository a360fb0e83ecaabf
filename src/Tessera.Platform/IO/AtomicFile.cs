namespace Tessera.Platform.IO;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file beside the target, are flushed
/// to the disk, and the temporary file is renamed over the target. A reader sees the old file or the new one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a leftover one is from an interrupted write and can be deleted.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var (full, temp) = Prepare(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Copies a file through a temporary name, so the destination is never half written.</summary>
    public static void Copy(string source, string destination)
    {
        var (full, temp) = Prepare(destination);
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                input.CopyTo(output, 1 << 16);
                output.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static (string Full, string Temp) Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // A name of its own per write: two writers of one file (two processes on one writable folder) must not
        // share a temporary file, or one renames the other's half-written bytes into place.
        return (full, full + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12] + TempSuffix);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover temporary file is harmless and overwritten by the next write.
        }
    }
}
