namespace Tessera.Platform.IO;

/// <summary>
/// Whole-file writes that a crash cannot tear: the bytes go to a temporary file beside the target, are flushed
/// to the disk, and the temporary file is renamed over the target. A reader sees the old file or the new one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a leftover one is from an interrupted write and can be deleted.</summary>
    public const string TempSuffix = ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, flushToDisk: true);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; without <paramref name="flushToDisk"/> the bytes are
    /// left to the system's write-back, for files that can be made again (a kill still leaves the old file or the new one).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        var (full, temp) = Prepare(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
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

        RemoveOrphans(full);

        // A name of its own per write: two writers of one file (two processes on one writable folder) must not
        // share a temporary file, or one renames the other's half-written bytes into place.
        return (full, full + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..12] + TempSuffix);
    }

    /// <summary>
    /// Deletes the temporary files that killed writes of <paramref name="full"/> left behind: those named by a
    /// process that is no longer running. A live writer's file (another process, or this one) is left alone.
    /// </summary>
    private static void RemoveOrphans(string full)
    {
        var directory = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (string.IsNullOrEmpty(directory) || !Directory.Exists(directory))
        {
            return;
        }

        try
        {
            foreach (var temp in Directory.EnumerateFiles(directory, name + ".*" + TempSuffix))
            {
                // <name>.<pid>-<12 hex digits>.tmp
                var middle = Path.GetFileName(temp.AsSpan())[(name.Length + 1)..^TempSuffix.Length];
                var dash = middle.IndexOf('-');
                if (dash > 0 && middle.Length - dash - 1 == 12 && int.TryParse(middle[..dash], out var pid)
                    && pid != Environment.ProcessId && !IsRunning(pid))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort, as the delete itself: a folder that cannot be listed still takes the write.
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover temporary file is harmless and removed by a later write of the same file.
        }
    }
}
