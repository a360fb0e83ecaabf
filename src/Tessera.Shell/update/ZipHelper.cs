using ICSharpCode.SharpZipLib.Zip;
using Tessera.Platform.Diagnostics;

namespace Tessera;

/// <summary>
/// Packs files and folders into ZIP archives and unpacks archives into a folder, with optional callbacks per
/// entry and at the end. Unpacking refuses entries whose names would place them outside the target folder.
/// </summary>
public static class ZipHelper
{
    private const int CopyBlockSize = 2048;

    /// <summary>Suffix of the name a file is written under before it is complete.</summary>
    public const string TempSuffix = ".unzip-tmp";

    // The callback names are the ones callers and scripts already implement; they predate the I- prefix rule.
#pragma warning disable IDE1006
    /// <summary>Told about each entry of an unpack and about its end.</summary>
    public interface UnzipCallback
    {
        /// <summary>Asked before an entry is unpacked; false skips it.</summary>
        bool OnPreUnzip(ZipEntry entry);

        /// <summary>Told after a file entry has been written completely.</summary>
        void OnPostUnzip(ZipEntry entry);

        /// <summary>Told once at the end with the overall result.</summary>
        void OnFinished(bool result);
    }

    /// <summary>Told about each file and folder of a pack and about its end.</summary>
    public interface ZipCallback
    {
        /// <summary>Asked before a file or folder is added; false skips it (a folder with all it holds).</summary>
        bool OnPreZip(ZipEntry entry);

        /// <summary>Told after a file or a whole folder has been added.</summary>
        void OnPostZip(ZipEntry entry);

        /// <summary>Told once at the end of <see cref="Zip"/> with the overall result.</summary>
        void OnFinished(bool result);
    }
#pragma warning restore IDE1006

    public static bool UnzipFile(string pZipFilePath, string pOutPath, string? pPassword, UnzipCallback? pCB) =>
        UnzipFile(pZipFilePath, pOutPath, pPassword, pCB, long.MaxValue);

    /// <summary>
    /// As the four-argument form, refusing an archive that unpacks to more than <paramref name="pMaxBytes"/>
    /// bytes: a small package must not be able to fill the disk.
    /// </summary>
    public static bool UnzipFile(string pZipFilePath, string pOutPath, string? pPassword, UnzipCallback? pCB, long pMaxBytes)
    {
        if (string.IsNullOrEmpty(pZipFilePath) || string.IsNullOrEmpty(pOutPath))
        {
            pCB?.OnFinished(false);
            return false;
        }

        if (string.IsNullOrEmpty(pPassword) && pCB is null)
        {
            return Unpack(pZipFilePath, pOutPath, pMaxBytes) == UnzipFault.None;
        }

        var input = OpenArchive(pZipFilePath, out _);
        if (input is null)
        {
            pCB?.OnFinished(false);
            return false;
        }

        return UnzipStream(input, pOutPath, pPassword, pCB, pMaxBytes);
    }

    /// <summary>
    /// Unpacks an archive file without password or callbacks and says whose fault a failure is: the archive's
    /// (damaged, refused names, wrong sizes or checksums, past the budget) or the machine's (a full disk, an
    /// I/O error, a file that cannot be opened), so a caller knows whether fetching the archive again can help.
    /// </summary>
    internal static UnzipFault Unpack(string zipPath, string outPath, long maxBytes)
    {
        var input = OpenArchive(zipPath, out var fault);
        return input is null ? fault : UnzipWithRuntimeReader(input, outPath, maxBytes);
    }

    private static FileStream? OpenArchive(string path, out UnzipFault fault)
    {
        try
        {
            fault = UnzipFault.None;
            return File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[UnzipFile]: " + e);
            fault = e is ArgumentException or NotSupportedException ? UnzipFault.Archive : UnzipFault.Machine;
            return null;
        }
    }

    // Without a password or callbacks the runtime's reader serves: its inflater is about twice as fast, and the
    // result is the same (same entry order, same checks, same temporary names).
    private static UnzipFault UnzipWithRuntimeReader(Stream input, string outPath, long maxBytes)
    {
        try
        {
            using var archive = new System.IO.Compression.ZipArchive(input, System.IO.Compression.ZipArchiveMode.Read, leaveOpen: false);
            Directory.CreateDirectory(outPath);
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outPath));
            var buffer = new byte[1 << 16];
            var budget = maxBytes;

            // The directory lists every name up front: one refused name refuses the archive before anything is written.
            foreach (var entry in archive.Entries)
            {
                if (!string.IsNullOrEmpty(entry.FullName) && !TryTarget(root, outPath, entry.FullName, out _, out var refusal))
                {
                    Log.Error("[UnzipFile]: " + refusal);
                    return UnzipFault.Archive;
                }
            }

            foreach (var entry in archive.Entries)
            {
                if (string.IsNullOrEmpty(entry.FullName))
                {
                    continue;
                }

                TryTarget(root, outPath, entry.FullName, out var target, out _);

                if (entry.FullName.EndsWith('/'))
                {
                    var made = MakeFolder(root, target);
                    if (made != UnzipFault.None)
                    {
                        return made;
                    }

                    continue;
                }

                using var data = entry.Open();
                var written = WriteEntry(data, root, target, buffer, ref budget, maxBytes, (entry.Length, entry.Crc32));
                if (written != UnzipFault.None)
                {
                    return written;
                }
            }

            return UnzipFault.None;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            Log.Error("[UnzipFile]: " + e);
            return UnzipFault.Archive;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[UnzipFile]: " + e);
            return UnzipFault.Machine;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            Log.Error("[UnzipFile]: " + e);
            return UnzipFault.Archive;
        }
    }

    public static bool UnzipFile(byte[] pFileBytes, string pOutPath, string? pPassword, UnzipCallback? pCB)
    {
        if (pFileBytes is null || string.IsNullOrEmpty(pOutPath))
        {
            pCB?.OnFinished(false);
            return false;
        }

        return UnzipFile(new MemoryStream(pFileBytes, writable: false), pOutPath, pPassword, pCB);
    }

    /// <summary>
    /// Unpacks the archive read from <paramref name="pInputStream"/> into <paramref name="pOutPath"/> and closes
    /// the stream. Every file is written under a temporary name and renamed when complete, so a file under its
    /// real name is always whole. Failing to write a file, an entry that would land outside the folder, a
    /// damaged archive and a wrong password all give false, logged with "[UnzipFile]: ".
    /// </summary>
    public static bool UnzipFile(Stream pInputStream, string pOutPath, string? pPassword, UnzipCallback? pCB) =>
        UnzipStream(pInputStream, pOutPath, pPassword, pCB, long.MaxValue);

    private static bool UnzipStream(Stream input, string outPath, string? password, UnzipCallback? callback, long maxBytes)
    {
        bool result;
        try
        {
            result = input is not null && !string.IsNullOrEmpty(outPath) && Unzip(input, outPath, password, callback, maxBytes);
        }
        catch (ICSharpCode.SharpZipLib.SharpZipBaseException e)
        {
            Log.Error("[UnzipFile]: " + e);
            result = false;
        }

        callback?.OnFinished(result);
        return result;
    }

    private static bool Unzip(Stream input, string outPath, string? password, UnzipCallback? callback, long maxBytes)
    {
        string root;
        try
        {
            Directory.CreateDirectory(outPath);
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            input.Dispose();
            Log.Error("[UnzipFile]: " + e);
            return false;
        }

        using var zip = new ZipInputStream(input);
        if (!string.IsNullOrEmpty(password))
        {
            zip.Password = password;
        }

        var buffer = new byte[CopyBlockSize];
        var budget = maxBytes;
        ZipEntry? entry;
        while ((entry = Archive(zip.GetNextEntry)) is not null)
        {
            if (string.IsNullOrEmpty(entry.Name) || (callback is not null && !callback.OnPreUnzip(entry)))
            {
                continue;
            }

            if (!TryTarget(root, outPath, entry.Name, out var target, out var refusal))
            {
                Log.Error("[UnzipFile]: " + refusal);
                return false;
            }

            if (entry.IsDirectory)
            {
                if (MakeFolder(root, target) != UnzipFault.None)
                {
                    return false;
                }

                continue;
            }

            // The stream checks sizes and checksums itself as each entry ends.
            if (WriteEntry(zip, root, target, buffer, ref budget, maxBytes, null) != UnzipFault.None)
            {
                return false;
            }

            callback?.OnPostUnzip(entry);
        }

        return true;
    }

    /// <summary>
    /// The file an entry unpacks to. Names that some system would read as absolute, as a drive, a device or a
    /// climb out of the folder are refused: update packages come from the network and must not write anywhere else.
    /// </summary>
    private static bool TryTarget(string root, string outPath, string name, out string target, out string refusal)
    {
        target = MemberName.Resolve(root, name, out var problem) ?? "";
        refusal = target.Length == 0 ? "refused entry '" + name + "': " + problem + " (unpacking into '" + outPath + "')." : "";
        return target.Length > 0;
    }

    /// <summary>
    /// Creates the folder <paramref name="path"/> and any missing parents (archives from many tools list no folder
    /// entries). A file standing where a folder must go is the archive's fault when the archive put it there.
    /// </summary>
    private static UnzipFault MakeFolder(string root, string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return UnzipFault.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[UnzipFile]: " + e);
            for (var folder = path; folder.Length > root.Length; folder = Path.GetDirectoryName(folder)!)
            {
                if (File.Exists(folder))
                {
                    return UnzipFault.Archive;
                }
            }

            return e is IOException or UnauthorizedAccessException ? UnzipFault.Machine : UnzipFault.Archive;
        }
    }

    /// <summary>
    /// Copies one file entry to a temporary name beside its target and renames it into place once whole. A read
    /// error of the archive propagates; a write error gives the machine's fault; more bytes than the budget
    /// allows, or data whose length or checksum differs from the entry's <paramref name="expected"/> record, the
    /// archive's. Either way the temporary file is removed and the target keeps what it held.
    /// </summary>
    private static UnzipFault WriteEntry(Stream zip, string root, string target, byte[] buffer, ref long budget, long maxBytes,
        (long Length, uint Crc)? expected)
    {
        var folder = MakeFolder(root, Path.GetDirectoryName(target)!);
        if (folder != UnzipFault.None)
        {
            return folder;
        }

        if (Directory.Exists(target))
        {
            Log.Error("[UnzipFile]: '" + target + "' is a folder; the archive holds a file of that name.");
            return UnzipFault.Archive;
        }

        var temp = target + TempSuffix;
        FileStream file;
        try
        {
            // Unbuffered: every block is written by its own call, so a full disk fails there and never again at the close.
            file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("[UnzipFile]: " + e);
            return e is IOException or UnauthorizedAccessException ? UnzipFault.Machine : UnzipFault.Archive;
        }

        var written = false;
        try
        {
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            long length = 0;
            using (file)
            {
                int read;
                while ((read = Archive(() => zip.Read(buffer, 0, buffer.Length))) > 0)
                {
                    budget -= read;
                    if (budget < 0)
                    {
                        Log.Error("[UnzipFile]: the archive unpacks to more than " + maxBytes + " bytes; refused at '" + target + "'.");
                        return UnzipFault.Archive;
                    }

                    length += read;
                    if (expected is not null)
                    {
                        crc.Update(new ArraySegment<byte>(buffer, 0, read));
                    }

                    try
                    {
                        file.Write(buffer, 0, read);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error("[UnzipFile]: " + e);
                        return UnzipFault.Machine;
                    }
                }

                if (expected is { } record && (length != record.Length || (uint)crc.Value != record.Crc))
                {
                    Log.Error("[UnzipFile]: '" + target + "' unpacked to " + length + " bytes with checksum " + ((uint)crc.Value).ToString("x8", System.Globalization.CultureInfo.InvariantCulture)
                        + "; the archive records " + record.Length + " bytes with checksum " + record.Crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".");
                    return UnzipFault.Archive;
                }

            }

            try
            {
                File.Move(temp, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("[UnzipFile]: " + e);
                return UnzipFault.Machine;
            }

            written = true;
            return UnzipFault.None;
        }
        finally
        {
            if (!written)
            {
                TryDelete(temp);
            }
        }
    }

    /// <summary>
    /// Runs one read of the archive. The library reports most damage as its own errors but some as index or
    /// argument errors; those become archive errors too, so a caller needs to handle one kind.
    /// </summary>
    private static T Archive<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not ICSharpCode.SharpZipLib.SharpZipBaseException and not OutOfMemoryException
            and (EndOfStreamException or not IOException))
        {
            throw new ZipException("The archive is damaged: " + e.Message, e);
        }
    }

    /// <summary>
    /// Creates the archive <paramref name="pZipFilePath"/> from the listed files and folders with the deflate
    /// level <paramref name="pZipLevel"/> (0–9), encrypted with the traditional scheme when a password is given.
    /// On failure the unfinished archive is removed, so no truncated file is mistaken for a package.
    /// </summary>
    public static bool Zip(string[] pFileOrDirArray, string pZipFilePath, string? pPassword, ZipCallback? pCB, int pZipLevel)
    {
        if (pFileOrDirArray is null || string.IsNullOrEmpty(pZipFilePath))
        {
            pCB?.OnFinished(false);
            return false;
        }

        var file = new FileStream(pZipFilePath, FileMode.Create, FileAccess.Write, FileShare.None);
        var zip = new ZipOutputStream(file);
        var result = true;
        var closed = false;
        try
        {
            zip.SetLevel(pZipLevel);
            zip.Password = pPassword;
            foreach (var path in pFileOrDirArray)
            {
                if (Directory.Exists(path) ? !ZipDirectory(path, "", zip, pCB) : !File.Exists(path) || !ZipFile(path, "", zip, pCB))
                {
                    result = false;
                    break;
                }
            }

            if (result)
            {
                zip.Finish();
                zip.Dispose();
                closed = true;
            }
        }
        finally
        {
            if (!closed)
            {
                // Closing the file without finishing leaves no central directory; remove the fragment.
                file.Dispose();
                TryDelete(pZipFilePath);
            }
        }

        pCB?.OnFinished(result);
        return result;
    }

    /// <summary>Adds one file as the entry <paramref name="pParentPath"/> + its file name.</summary>
    public static bool ZipFile(string pFileName, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB)
    {
        ZipEntry entry;
        try
        {
            entry = new ZipEntry(pParentPath + Path.GetFileName(pFileName)) { DateTime = DateTime.Now };
            if (pCB is not null && !pCB.OnPreZip(entry))
            {
                return true;
            }

            byte[] bytes;
            using (var file = File.OpenRead(pFileName))
            {
                if (file.Length > int.MaxValue)
                {
                    throw new IOException("'" + pFileName + "' is " + file.Length + " bytes, more than one entry can hold.");
                }

                bytes = new byte[file.Length];
                file.ReadExactly(bytes);
            }

            entry.Size = bytes.Length;
            pZipOutputStream.PutNextEntry(entry);
            pZipOutputStream.Write(bytes, 0, bytes.Length);
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }

        pCB?.OnPostZip(entry);
        return true;
    }

    /// <summary>Adds a folder entry for <paramref name="pDirPath"/>, its files, then its sub-folders.</summary>
    public static bool ZipDirectory(string pDirPath, string pParentPath, ZipOutputStream pZipOutputStream, ZipCallback? pCB)
    {
        ZipEntry entry;
        string prefix;
        string[] folders;
        try
        {
            prefix = Path.Combine(pParentPath, GetDirName(pDirPath));
            entry = new ZipEntry(prefix) { DateTime = DateTime.Now, Size = 0 };
            if (pCB is not null && !pCB.OnPreZip(entry))
            {
                return true;
            }

            pZipOutputStream.PutNextEntry(entry);
            pZipOutputStream.Flush();

            foreach (var file in Sorted(Directory.GetFiles(pDirPath)))
            {
                ZipFile(file, prefix, pZipOutputStream, pCB);
            }

            folders = Sorted(Directory.GetDirectories(pDirPath));
        }
        catch (Exception e)
        {
            Log.Error("[ZipDirectory]: " + e);
            return false;
        }

        foreach (var folder in folders)
        {
            if (!ZipDirectory(folder, prefix, pZipOutputStream, pCB))
            {
                return false;
            }
        }

        pCB?.OnPostZip(entry);
        return true;
    }

    /// <summary>The last folder name of an existing folder path followed by "/"; empty if it does not exist.</summary>
    public static string GetDirName(string pPath)
    {
        if (!Directory.Exists(pPath))
        {
            return "";
        }

        var parts = pPath.Replace('\\', '/').Split('/');
        var last = parts[^1];
        return (last.Length == 0 && parts.Length > 1 ? parts[^2] : last) + "/";
    }

    // Directory listings come in no fixed order; sorting keeps archives of the same tree byte-for-byte alike.
    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caller already learns of the failure; a fragment that cannot be removed changes nothing.
        }
    }
}

/// <summary>Whose fault a failed unpack is.</summary>
internal enum UnzipFault
{
    None,

    /// <summary>The archive is damaged or refused; fetching it again may help, keeping it cannot.</summary>
    Archive,

    /// <summary>The machine failed (disk full, I/O error); the archive may be sound and worth keeping.</summary>
    Machine,
}
