using System.Buffers.Binary;
using System.Text;

namespace Tessera.Platform.Content;

/// <summary>Appends little-endian values to a growing buffer; the content writers build every payload with it.</summary>
internal sealed class ContentBuffer
{
    /// <summary>
    /// No byte order mark, and invalid text throws instead of being replaced, so a name cannot
    /// change silently on its way through a file.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false, true);
    private byte[] _bytes;

    public ContentBuffer(int capacity = 256) => _bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array: a later append may move the content to a new array, so take the
    /// span only once writing is done.
    /// </summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    /// <summary>The bytes written, without a copy when they fill the buffer exactly; the buffer is not written to after.</summary>
    public byte[] Detach() => Length == _bytes.Length ? _bytes : ToArray();

    public void U8(byte value) => Reserve(1)[0] = value;

    public void U16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void U32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void U64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    public void F32(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void F64(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Unsigned LEB128.</summary>
    public void VarU(ulong value)
    {
        // Seven bits per byte, lowest first, with the top bit set while more follow: 300 is
        // written as AC 02.
        while (value >= 0x80)
        {
            U8((byte)(value | 0x80));
            value >>= 7;
        }

        U8((byte)value);
    }

    /// <summary>Zigzag, then LEB128.</summary>
    public void VarS(long value) => VarU((ulong)((value << 1) ^ (value >> 63)));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters. An unpaired surrogate throws in GetByteCount,
    /// before anything is appended.
    /// </summary>
    public void Str(string value)
    {
        var count = s_utf8.GetByteCount(value);
        VarU((ulong)count);
        s_utf8.GetBytes(value, Reserve(count));
    }

    public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    /// <summary>
    /// Replaces bytes already written and leaves Length alone; the offset must therefore point at
    /// earlier output.
    /// </summary>
    public void PatchU32(int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(at, 4), value);

    /// <summary>
    /// Length moves before the caller fills the span, so it must be filled completely and before
    /// the next Reserve, which may replace the array. Growth at least doubles: 250 bytes used of
    /// 256 plus 10 more gives 512.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (Length + count > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + count));
        }

        var span = _bytes.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

/// <summary>
/// Reads what <see cref="ContentBuffer"/> wrote. Every read checks the remaining length, so damaged input ends
/// in a <see cref="ContentFormatException"/>, never an out-of-range index or an endless loop.
/// </summary>
internal ref struct ContentReader
{
    private static readonly UTF8Encoding s_utf8 = new(false, true);
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;
    private int _pos;

    public ContentReader(ReadOnlySpan<byte> data, string what)
    {
        _data = data;
        _what = what;
        _pos = 0;
    }

    public readonly int Position => _pos;

    public readonly int Remaining => _data.Length - _pos;

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Ten bytes at most: the shift runs from 0 to 63 in steps of 7, which bounds the loop on
    /// damaged input.
    /// </summary>
    public ulong VarU()
    {
        ulong result = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = U8();
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }

        throw Fail("a number is longer than 10 bytes");
    }

    /// <summary>
    /// Undoes the zigzag, where the lowest bit holds the sign: raw 3 gives 1 ^ -1, which is -2.
    /// </summary>
    public long VarS()
    {
        var raw = VarU();
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>A count that must fit in what is left, each item taking at least <paramref name="minItemSize"/> bytes.</summary>
    public int Count(int minItemSize = 1)
    {
        var count = VarU();
        // Dividing what is left avoids the overflow a multiplication could cause: with 20 bytes
        // left and 9 per item, at most 2 pass. It also makes the cast to int lossless.
        if (count > (ulong)(Remaining / Math.Max(1, minItemSize)))
        {
            throw Fail("a count of " + count + " exceeds the data left");
        }

        return (int)count;
    }

    public string Str()
    {
        var length = Count();
        try
        {
            return s_utf8.GetString(Take(length));
        }
        catch (DecoderFallbackException)
        {
            throw Fail("a name is not valid UTF-8");
        }
    }

    public ReadOnlySpan<byte> Bytes(int count) => Take(count);

    /// <summary>
    /// Builds the exception for the caller to throw. The position is that after the last successful
    /// read, so it can lie just past the faulty value.
    /// </summary>
    public readonly ContentFormatException Fail(string reason) => new(_what + ": " + reason + " (at byte " + _pos + ")");

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw Fail("unexpected end of data");
        }

        var span = _data.Slice(_pos, count);
        _pos += count;
        return span;
    }
}

/// <summary>Raised for content that is truncated, damaged, of an unknown version or not of the expected kind.</summary>
public sealed class ContentFormatException(string message) : IOException(message);
