/*
 * Converts Lua stack values to C# numbers, booleans and enums, and throws LuaArgumentException
 * with the argument index when a value does not fit. CheckFloat builds on CheckDouble, and
 * CheckEnum on CheckLongIn, which builds on CheckLong; CheckInt reads the value itself. IsInteger
 * and IsIntegerIn only answer yes or no. The conversions read the slot without changing it, so one
 * argument can be tested first and converted afterwards.
 */
using System.Runtime.CompilerServices;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// Numbers and booleans: range-checked conversions for every numeric parameter type, enums by their underlying type.
public static unsafe partial class LuaStack
{
    /// <summary>
    /// Lua's own coercion applies, so the string "10" gives 10. A failed conversion also returns 0,
    /// so only ok tells it from a real zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckDouble(nint L, int idx)
    {
        int ok;
        var v = lua_tonumberx(L, idx, &ok);
        if (ok == 0)
        {
            throw LuaArgumentException.BadArgument(idx, "number", TypeNameAt(L, idx));
        }

        return v;
    }

    /// <summary>
    /// Takes floats with an exact integer value and strings that convert to one: 3.0 and "3" give
    /// 3, while 3.5 throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckLong(nint L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        if (ok == 0)
        {
            ThrowNotInteger(L, idx);
        }

        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt(nint L, int idx)
    {
        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        // The value is read as 64 bits first, so 2147483648 is reported as out of range instead of
        // wrapping to a negative int.
        if (ok == 0 || v < int.MinValue || v > int.MaxValue)
        {
            if (ok != 0)
            {
                throw new LuaArgumentException("bad argument #" + idx + " (number out of range for Int32: " + v + ")");
            }

            ThrowNotInteger(L, idx);
        }

        return (int)v;
    }

    /// <summary>Booleans as they are; nil as false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBool(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN)
        {
            return lua_toboolean(L, idx) != 0;
        }

        if (t is LUA_TNIL or LUA_TNONE)
        {
            return false;
        }

        // Lua's truthiness does not apply: 0 or "false" is an error here, not true.
        throw LuaArgumentException.BadArgument(idx, "boolean", TypeNameAt(L, idx));
    }

    /// <summary>
    /// The type test comes first because lua_tointegerx would also convert strings: "5" gives false
    /// here, though CheckLong takes it. Both bounds are inclusive.
    /// </summary>
    private static bool IsIntegerIn(nint L, int idx, long min, long max)
    {
        if (lua_type(L, idx) != LUA_TNUMBER)
        {
            return false;
        }

        int ok;
        var v = lua_tointegerx(L, idx, &ok);
        return ok != 0 && v >= min && v <= max;
    }

    /// <summary>A number as a float: out of the float range (but finite) is an error, not infinity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckFloat(nint L, int idx)
    {
        var d = CheckDouble(L, idx);
        if (!FitsFloat(d))
        {
            throw new LuaArgumentException("bad argument #" + idx + " (number out of range for Single: "
                + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + ")");
        }

        return (float)d;
    }

    // Infinities and NaN pass as what they are; a finite value beyond float's range would silently become one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FitsFloat(double d) => !double.IsFinite(d) || Math.Abs(d) <= float.MaxValue;

    public static bool IsInteger(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER)
        {
            return false;
        }

        int ok;
        lua_tointegerx(L, idx, &ok);
        return ok != 0;
    }

    /// <summary>
    /// Throws on both paths, so callers reach their return only with a converted value. The number
    /// 1.5 gets the message about its representation, the string "1.5" the one that names its type.
    /// </summary>
    private static void ThrowNotInteger(nint L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            throw new LuaArgumentException("bad argument #" + idx + " (number has no integer representation)");
        }

        throw LuaArgumentException.BadArgument(idx, "integer", TypeNameAt(L, idx));
    }

    private static long CheckLongIn(nint L, int idx, long min, long max)
    {
        var v = CheckLong(L, idx);
        if (v < min || v > max)
        {
            throw new LuaArgumentException("bad argument #" + idx + " (number out of range: " + v
                + " is not within " + min + ".." + max + ")");
        }

        return v;
    }

    private static T CheckEnum<T>(nint L, int idx)
    {
        // The range check runs before the value is narrowed, so that the casts below do not wrap.
        // It does not ask whether the number names a member of the enum.
        IntegerRange<T>.Get(out var min, out var max);
        var v = CheckLongIn(L, idx, min, max);
        // Unsafe.As reinterprets memory without converting, so the local it reads must be exactly
        // as wide as T.
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)v;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (short)v;
                return Unsafe.As<short, T>(ref s);
            case 4:
                var i = (int)v;
                return Unsafe.As<int, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref v);
        }
    }

    private static long EnumToLong<T>(T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                return Unsafe.As<T, byte>(ref value);
            case 2:
                return Unsafe.As<T, short>(ref value);
            case 4:
                return Unsafe.As<T, int>(ref value);
            default:
                return Unsafe.As<T, long>(ref value);
        }
    }

    /// <summary>
    /// Convert.ToInt64 throws for a ulong above long.MaxValue, so enums over ulong keep their bits
    /// instead: ulong.MaxValue becomes -1.
    /// </summary>
    private static long EnumToLong(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
}
