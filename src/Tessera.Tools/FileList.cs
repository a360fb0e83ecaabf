using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tessera.Tools;

/// <summary>
/// "files.txt": one line per packaged file, "path|md5|size", paths with "/" in ordinal order. Extraction reads
/// only the part before the first "|".
/// </summary>
public static class FileList
{
    public const string FileName = "files.txt";

    public static string Format(IEnumerable<FileRecord> records)
    {
        var text = new StringBuilder();
        foreach (var r in records.OrderBy(static r => r.Path, StringComparer.Ordinal))
        {
            text.Append(r.Path).Append('|').Append(r.Md5).Append('|').Append(r.Size.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Reads a "files.txt"; a line that is not "path|md5|size" fails with its line number.</summary>
    public static List<FileRecord> Read(string path)
    {
        var records = new List<FileRecord>();
        var lineNumber = 0;
        foreach (var raw in File.ReadAllText(path, Encoding.UTF8).Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var fields = line.Split('|');
            if (fields.Length < 3 || fields[0].Length == 0 || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
            {
                throw new ToolException(path + ":" + lineNumber + ": expected 'path|md5|size', got '" + line + "'");
            }

            records.Add(new FileRecord(fields[0], fields[1], size));
        }

        return records;
    }

    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Md5OfFile(string path)
    {
        // A pooled buffer rather than a buffered stream: builds hash every bundle they write from many threads at once.
        using var file = File.OpenHandle(path);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            long position = 0;
            int read;
            while ((read = RandomAccess.Read(file, buffer, position)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                position += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>A record of the file at <paramref name="relative"/> below <paramref name="root"/>.</summary>
    public static FileRecord Describe(string root, string relative)
    {
        var full = System.IO.Path.Combine(root, relative);
        return new FileRecord(relative, Md5OfFile(full), new FileInfo(full).Length);
    }
}
