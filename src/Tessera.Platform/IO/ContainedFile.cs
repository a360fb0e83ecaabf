using System.Runtime.InteropServices;

namespace Tessera.Platform.IO;

/// <summary>
/// Finds a file by a name that came from outside (a script, a server) inside one folder: the name is resolved
/// once, links are followed to where they really lead, and only a regular file inside the folder is accepted,
/// never a FIFO or a device (which would hang or flood the reader).
/// </summary>
public static partial class ContainedFile
{
    /// <summary>What became of a name.</summary>
    public enum Outcome
    {
        /// <summary>A regular file inside the folder.</summary>
        Found,

        /// <summary>Inside the folder, but nothing is there.</summary>
        Missing,

        /// <summary>The name, or the link it names, leads out of the folder, or it is not a regular file.</summary>
        Refused,
    }

    /// <summary>
    /// Resolves <paramref name="name"/> below <paramref name="root"/> (called <paramref name="folderName"/> in reasons). <paramref name="path"/> is the path to open:
    /// the real path for <see cref="Outcome.Found"/>, the lexical one for <see cref="Outcome.Missing"/>.
    /// </summary>
    public static Outcome Resolve(string root, string name, out string path, out string reason, string folderName = "the folder")
    {
        path = "";
        reason = "";
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string candidate;
        try
        {
            candidate = Path.GetFullPath(Path.Combine(rootFull, name.TrimStart('/')));
        }
        catch (ArgumentException e)
        {
            reason = e.Message;
            return Outcome.Refused;
        }

        if (!IsWithin(candidate, rootFull))
        {
            reason = "the name leaves " + folderName;
            return Outcome.Refused;
        }

        if (!File.Exists(candidate) && !Directory.Exists(candidate) && new FileInfo(candidate).LinkTarget is null)
        {
            path = candidate;
            return Outcome.Missing;
        }

        var real = RealPath(candidate);
        var realRoot = RealPath(rootFull) ?? rootFull;
        if (real is null)
        {
            // A dangling link: where it would lead does not matter, nothing is there to read.
            path = candidate;
            return Outcome.Missing;
        }

        if (!IsWithin(real, realRoot))
        {
            reason = "it is a link that leads out of " + folderName;
            return Outcome.Refused;
        }

        if (!IsRegularFile(real))
        {
            reason = "it is not a regular file";
            return Outcome.Refused;
        }

        path = real;
        return Outcome.Found;
    }

    private static bool IsWithin(string path, string root) =>
        path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal) && path[root.Length] == '/';

    private static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return Path.GetFullPath(path);
        }

        var resolved = realpath(path, 0);
        if (resolved == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    private static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }

        // struct stat as glibc lays it out; st_mode's place depends on the architecture.
        var modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeOffset < 0)
        {
            return File.Exists(path);
        }

        Span<byte> buffer = stackalloc byte[256];
        if (stat(path, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return false;
        }

        const uint typeMask = 0xF000, regular = 0x8000;
        return (MemoryMarshal.Read<uint>(buffer[modeOffset..]) & typeMask) == regular;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint pointer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int stat(string path, ref byte buffer);
}
