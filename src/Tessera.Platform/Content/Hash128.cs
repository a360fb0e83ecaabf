/*
 * Converts a 128-bit value between 16 big-endian bytes, 32 hexadecimal digits and two 64-bit
 * halves. High holds the first eight bytes, so the text shows the digits in byte order.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Tessera.Platform.Content;

/// <summary>A 128-bit hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16)
        {
            throw new ArgumentException("A 128-bit hash is 16 bytes.", nameof(bytes));
        }

        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    public static Hash128 Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // The length test runs first, so both slices have exactly 16 digits and cannot overflow a
        // ulong. Upper-case digits are accepted, but signs, spaces and a 0x prefix are not.
        if (hex.Length != 32
            || !ulong.TryParse(hex.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(hex.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
        {
            throw new FormatException("A 128-bit hash is 32 hexadecimal digits, not '" + hex + "'.");
        }

        return new Hash128(high, low);
    }

    public bool IsValid => High != 0 || Low != 0;

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
