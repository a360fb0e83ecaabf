using System.Buffers.Binary;
using System.Text;

namespace Tessera.Lua;

/// <summary>
/// A growable byte buffer for length-prefixed messages, visible to scripts as <c>ByteBuffer</c>. Numbers are
/// little-endian; <c>WriteString</c> writes a 16-bit byte count then UTF-8, <c>WriteBytes</c> a 32-bit count
/// then the bytes. Reads advance a cursor and fail past the end.
/// </summary>
public sealed class LuaByteBuffer
{
    private byte[] _data;
    private int _length;
    private int _position;

    public LuaByteBuffer()
    {
        _data = new byte[64];
    }

    /// <summary>A buffer to read <paramref name="data"/> from the start.</summary>
    public LuaByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = (byte[])data.Clone();
        _length = data.Length;
    }

    /// <summary>Bytes written (or given).</summary>
    public int Length => _length;

    /// <summary>The read cursor.</summary>
    public int Position => _position;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => _length - _position;

    public void WriteByte(int v) => Span(1)[0] = unchecked((byte)v);

    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Span(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Span(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Span(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Span(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Span(8), v);

    public void WriteString(string? v)
    {
        var bytes = Encoding.UTF8.GetBytes(v ?? "");
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A string of " + bytes.Length + " bytes does not fit a 16-bit length.", nameof(v));
        }

        BinaryPrimitives.WriteUInt16LittleEndian(Span(2), (ushort)bytes.Length);
        bytes.CopyTo(Span(bytes.Length));
    }

    public void WriteBytes(byte[]? v)
    {
        v ??= [];
        WriteInt(v.Length);
        v.CopyTo(Span(v.Length));
    }

    /// <summary>Appends raw bytes without a length.</summary>
    public void WriteRaw(byte[]? v)
    {
        v ??= [];
        v.CopyTo(Span(v.Length));
    }

    public int ReadByte() => Read(1)[0];

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Read(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Read(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Read(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Read(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Read(8));

    public string ReadString()
    {
        var n = BinaryPrimitives.ReadUInt16LittleEndian(Read(2));
        return Encoding.UTF8.GetString(Read(n));
    }

    public byte[] ReadBytes()
    {
        var n = ReadInt();
        if (n < 0)
        {
            throw new InvalidDataException("Negative byte count " + n + " in buffer.");
        }

        return Read(n).ToArray();
    }

    /// <summary>The remaining unread bytes, consumed.</summary>
    public byte[] ReadRemaining() => Read(Remaining).ToArray();

    /// <summary>Everything written, from the start.</summary>
    public byte[] ToBytes() => _data.AsSpan(0, _length).ToArray();

    /// <summary>Empties the buffer.</summary>
    public void Clear()
    {
        _length = 0;
        _position = 0;
    }

    private Span<byte> Span(int n)
    {
        if (_length + n > _data.Length)
        {
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + n));
        }

        var span = _data.AsSpan(_length, n);
        _length += n;
        return span;
    }

    private ReadOnlySpan<byte> Read(int n)
    {
        if (n > _length - _position)
        {
            throw new EndOfStreamException("Reading " + n + " bytes at " + _position + " of a " + _length + "-byte buffer.");
        }

        var span = _data.AsSpan(_position, n);
        _position += n;
        return span;
    }
}
