/*
 * Works out the lowest and highest value of an integral type as longs, once per closed T in the
 * static constructor, so that Get only copies two fields.
 */
using System.Runtime.CompilerServices;

namespace Tessera.Lua;

/// <summary>The integers an integral type (an enum by its underlying type) can hold, worked out once per type.</summary>
internal static class IntegerRange<T>
{
    private static readonly long s_min;
    private static readonly long s_max;

#pragma warning disable CA1810 // both fields come from one switch
    static IntegerRange()
    {
        // An enum over byte yields 0 to 255. UInt64 stops at long.MaxValue because its upper half
        // does not fit a long; Int64 and types without an arm, such as double, get the full long
        // range.
        var t = typeof(T).IsEnum ? Enum.GetUnderlyingType(typeof(T)) : typeof(T);
        (s_min, s_max) = Type.GetTypeCode(t) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Byte => (byte.MinValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
            TypeCode.UInt64 => (0L, long.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
    }
#pragma warning restore CA1810

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Get(out long min, out long max)
    {
        min = s_min;
        max = s_max;
    }
}
