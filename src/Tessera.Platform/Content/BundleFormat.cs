/*
 * Writes and reads the framing of a bundle: a fixed header, a checksummed table of contents, then
 * the stored payloads back to back. Write lays these out from entries that are already sorted and
 * compressed, while Read checks the header, then the table's checksum, and lets ReadTable check
 * each entry before anything is returned. Read does not touch the payloads; it returns where they
 * start and how long they are. Deflate and Inflate convert single payloads. The only shared state
 * is one reusable compression buffer per thread.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Tessera.Platform.Content.Codecs;

namespace Tessera.Platform.Content;

/// <summary>
/// The header and the table of contents of bundle files (see docs/formats.md): the only code that reads or
/// writes them, and the one entry order both sides keep.
/// </summary>
internal static class BundleFormat
{
    /// <summary>
    /// Magic 4, version 2, zero field 2, table length 4, table checksum 4, data offset 8 and data
    /// length 8 add up to 32. Write and Read must go through these fields in the same order.
    /// </summary>
    public const int HeaderSize = 32;
    public const ushort Version = 1;

    /// <summary>Upper bounds that keep a damaged header from asking for absurd allocations.</summary>
    public const int MaxTocLength = 64 * 1024 * 1024;
    /// <summary>
    /// 1 GiB, checked against the raw length of each entry in ReadTable, since that is the size an
    /// inflated entry would allocate.
    /// </summary>
    public const long MaxEntryLength = 1L << 30;

    public static ReadOnlySpan<byte> Magic => "TBUN"u8;

    public static uint Crc(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    /// <summary>Entries sort by name (ordinal) and then by kind.</summary>
    public static IComparer<(string Name, AssetKind Kind)> EntryOrder { get; } =
        Comparer<(string Name, AssetKind Kind)>.Create(static (a, b) => Compare(a.Name, a.Kind, b.Name, b.Kind));

    /// <summary>
    /// Ordinal comparison does not depend on the culture, so a table sorted on one machine passes
    /// the order check on another. The kind decides only between equal names, which lets a texture
    /// and a sprite share one.
    /// </summary>
    public static int Compare(string nameA, AssetKind kindA, string nameB, AssetKind kindB)
    {
        var byName = string.CompareOrdinal(nameA, nameB);
        return byName != 0 ? byName : kindA.CompareTo(kindB);
    }

    /// <summary>Writes a whole bundle: header, table of contents and the stored payloads, which must be in <see cref="EntryOrder"/>.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<StoredEntry> entries)
    {
        // The capacity is only an estimate; the table has to be finished first because the header
        // holds its length and checksum.
        var toc = new ContentBuffer(64 + (entries.Count * 32));
        toc.Str(bundleName);
        toc.VarU((ulong)entries.Count);
        long offset = 0;
        foreach (var entry in entries)
        {
            toc.Str(entry.Name);
            toc.U8((byte)entry.Kind);
            toc.U8((byte)entry.Compression);
            // Offsets count from the start of the data, not of the file: payloads of 10 and 20
            // bytes get offsets 0 and 10.
            toc.VarU((ulong)offset);
            toc.VarU((ulong)entry.Stored.Length);
            toc.VarU((ulong)entry.RawLength);
            // The checksum covers the bytes as stored, after any compression.
            toc.U32(Crc(entry.Stored));
            offset += entry.Stored.Length;
        }

        // Sized exactly, so Detach can hand over the array without a copy. A bundle too large for
        // an int length throws OverflowException here.
        var output = new ContentBuffer(checked((int)(HeaderSize + toc.Length + offset)));
        output.Bytes(Magic);
        output.U16(Version);
        // Written as zero; Read skips these two bytes.
        output.U16(0);
        output.U32((uint)toc.Length);
        output.U32(Crc(toc.Span));
        output.U64((ulong)(HeaderSize + toc.Length));
        output.U64((ulong)offset);
        output.Bytes(toc.Span);
        // Must follow the same order as the table loop, or the offsets would point at the wrong
        // payloads.
        foreach (var entry in entries)
        {
            output.Bytes(entry.Stored);
        }

        return output.Detach();
    }

    /// <summary>Reads and checks the header and the table of contents; throws <see cref="ContentFormatException"/> on bad data.</summary>
    public static (string Name, long DataOffset, BundleEntry[] Entries) Read(Stream stream, string what)
    {
        if (!stream.CanRead || !stream.CanSeek)
        {
            throw new ContentFormatException(what + ": the stream must be readable and seekable");
        }

        var length = stream.Length;
        var header = new byte[HeaderSize];
        stream.Seek(0, SeekOrigin.Begin);
        if (length < HeaderSize)
        {
            throw new ContentFormatException(what + ": " + length + " bytes is too short for a bundle");
        }

        ReadExactly(stream, header, what);
        var r = new ContentReader(header, what);
        if (!r.Bytes(4).SequenceEqual(Magic))
        {
            throw new ContentFormatException(what + ": not a bundle file (or read with the wrong scramble key)");
        }

        var version = r.U16();
        if (version != Version)
        {
            throw new ContentFormatException(what + ": bundle format version " + version + " is not supported (this build reads " + Version + ")");
        }

        _ = r.U16();
        var tocLength = r.U32();
        var tocCrc = r.U32();
        var dataOffset = r.U64();
        var dataLength = r.U64();
        // The data must start right after the table. Testing the table length first also keeps the
        // sum small enough not to wrap.
        if (tocLength > MaxTocLength || dataOffset != HeaderSize + tocLength)
        {
            throw new ContentFormatException(what + ": the header is damaged");
        }

        // Comparing dataLength alone first keeps the sum from overflowing. Passing this also
        // proves that the file is long enough for the table, before its array is allocated.
        if (dataLength > (ulong)length || dataOffset + dataLength > (ulong)length)
        {
            throw new ContentFormatException(what + ": the file is truncated (" + length + " bytes, the header needs " + (dataOffset + dataLength) + ")");
        }

        var toc = new byte[tocLength];
        ReadExactly(stream, toc, what);
        if (Crc(toc) != tocCrc)
        {
            throw new ContentFormatException(what + ": the table of contents is damaged (checksum mismatch)");
        }

        // Tuple items are evaluated from left to right, so ReadTable has filled entries by the
        // time the last item reads it.
        return (ReadTable(toc, what, dataLength, out var entries), (long)dataOffset, entries);
    }

    /// <summary>Reads exactly <paramref name="buffer"/>'s length; a short stream is a format error.</summary>
    public static void ReadExactly(Stream stream, byte[] buffer, string what)
    {
        // A stream may return fewer bytes than asked for, so this loops until the buffer is full.
        var total = 0;
        while (total < buffer.Length)
        {
            // The array overload: scrambling streams override exactly that one.
            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read <= 0)
            {
                throw new ContentFormatException(what + ": unexpected end of file");
            }

            total += read;
        }
    }

    /// <summary>
    /// Inflates into an array of exactly rawLength bytes, so damaged data cannot grow the output
    /// beyond what the table promised. Both too little and too much output are format errors.
    /// </summary>
    public static byte[] Inflate(ReadOnlySpan<byte> stored, long rawLength, string what)
    {
        var raw = new byte[rawLength];
        unsafe
        {
            // Pinning the span lets a stream read it in place, without copying it to an array; the
            // streams must not be used outside this block.
            fixed (byte* p = stored)
            {
                using var source = new UnmanagedMemoryStream(p, stored.Length);
                using var inflater = new DeflateStream(source, CompressionMode.Decompress);
                int read;
                var total = 0;
                try
                {
                    while (total < raw.Length && (read = inflater.Read(raw, total, raw.Length - total)) > 0)
                    {
                        total += read;
                    }

                    // One more byte would mean the entry inflates to more than its table says.
                    if (total != raw.Length || inflater.Read(new byte[1], 0, 1) != 0)
                    {
                        throw new ContentFormatException(what + ": inflates to a different length than the table of contents says");
                    }
                }
                catch (InvalidDataException e)
                {
                    throw new ContentFormatException(what + ": compressed data is damaged (" + e.Message + ")");
                }
            }
        }

        return raw;
    }

    public static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        // One growing buffer per thread: builds deflate thousands of small entries on every core at once.
        var output = t_deflated ??= new MemoryStream();
        // Empties the stream but keeps its capacity for reuse.
        output.SetLength(0);
        // Disposing the deflater writes the last compressed block, so the bytes may be taken only
        // after this block; leaveOpen keeps the shared stream usable.
        using (var deflater = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflater.Write(raw);
        }

        var bytes = output.ToArray();
        // A buffer that grew past 1 MiB is let go, so one large entry does not hold memory for the
        // life of the thread.
        if (output.Capacity > MaxKeptDeflateBuffer)
        {
            t_deflated = null;
        }

        return bytes;
    }

    private const int MaxKeptDeflateBuffer = 1 << 20;

    /// <summary>
    /// Starts as null on each thread, hence the ??= in Deflate.
    /// </summary>
    [ThreadStatic]
#pragma warning disable IDE1006 // thread-static: t_, as the runtime names them
    private static MemoryStream? t_deflated;
#pragma warning restore IDE1006

    /// <summary>
    /// Parses a table whose checksum already matched, yet still checks each value, because a
    /// matching checksum does not prove that the writer put sensible numbers in it.
    /// </summary>
    private static string ReadTable(byte[] toc, string what, ulong dataLength, out BundleEntry[] entries)
    {
        var t = new ContentReader(toc, what + " table of contents");
        var name = t.Str();
        if (name.Length == 0)
        {
            throw t.Fail("the bundle has no name");
        }

        // Checks the count against the bytes left, at 9 per entry, before allocating: with 90
        // bytes left, a count of 11 is refused.
        var count = t.Count(9);
        entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            var entryName = t.Str();
            var kind = (AssetKind)t.U8();
            var compression = (EntryCompression)t.U8();
            var offset = t.VarU();
            var stored = t.VarU();
            var raw = t.VarU();
            var crc = t.U32();
            if (!AssetCodecs.TryGet(kind, out _))
            {
                throw t.Fail("entry '" + entryName + "' has unknown kind " + (byte)kind + " (this build reads kinds "
                    + string.Join(", ", AssetCodecs.All.Select(static c => (byte)c.Kind)) + ")");
            }

            if (!Enum.IsDefined(compression))
            {
                throw t.Fail("entry '" + entryName + "' has unknown compression " + (byte)compression);
            }

            // Testing offset first keeps the subtraction from wrapping. With 100 bytes of data,
            // offset 60 and stored length 50 fail, since only 40 remain. An uncompressed entry
            // must have equal lengths.
            if (offset > dataLength || stored > dataLength - offset || raw > MaxEntryLength
                || (compression == EntryCompression.None && raw != stored))
            {
                throw t.Fail("entry '" + entryName + "' lies outside the data or has impossible lengths");
            }

            // Writers sort the table; requiring the order also rules out repeated entries without a set.
            if (entryName.Length == 0 || (i > 0 && Compare(entries[i - 1].Name, entries[i - 1].Kind, entryName, kind) >= 0))
            {
                throw t.Fail("entry '" + entryName + "' is empty, repeated or out of order");
            }

            // The casts to long cannot overflow: offset and stored are bounded by the file's
            // length, and raw by MaxEntryLength.
            entries[i] = new BundleEntry(entryName, kind, compression, (long)offset, (long)stored, (long)raw, crc);
        }

        // Leftover bytes mean that the count and the table disagree.
        if (t.Remaining != 0)
        {
            throw t.Fail("unexpected bytes after the entries");
        }

        return name;
    }
}
