/*
 * Chooses a conversion from the type parameter through chains of typeof(T) tests, which the JIT
 * settles at compile time for value types, so a call such as Check<int> keeps only its own branch.
 * A binding can ask Is which overload fits, convert the arguments with Check and hand results back
 * with Push. Types without a branch of their own go to the general paths ToType, IsType and
 * PushAny. Is can be stricter than Check, so a refusal by Is does not prove that Check would
 * throw.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

/// <summary>
/// Conversions between the Lua stack and C# values, used by generated bindings and by hand-written ones.
/// <c>Check</c> converts an argument or throws <see cref="LuaArgumentException"/>; <c>Is</c> tells whether
/// an argument would convert (for overload choice); <c>Push</c> pushes a value.
/// Numbers, booleans and the bound value types convert without managed allocation.
/// </summary>
public static unsafe partial class LuaStack
{
    /// <summary>
    /// The tags are written into userdata headers and index the runtime's ValueMeta, so each must
    /// stay distinct and paired with one C# type. Zero is kept free because ValueTag returns it for
    /// "not a value".
    /// </summary>
    public const int TagVector2 = 1;
    public const int TagVector3 = 2;
    public const int TagQuaternion = 3;
    public const int TagColor = 4;
    public const int TagRect = 5;
    /// <summary>
    /// One above the highest tag, the length an array needs to be indexed by tag directly; a new
    /// tag has to raise it.
    /// </summary>
    internal const int TagCount = 6;

    /// <summary>
    /// Each branch converts into a local of the concrete type and reinterprets it as T with
    /// Unsafe.As, which avoids boxing. That is valid only because the enclosing test has proved
    /// both types to be the same, so a test and its Unsafe.As must be changed together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Check<T>(nint L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            var v = CheckDouble(L, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = CheckFloat(L, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = CheckInt(L, idx);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            var v = CheckLong(L, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = CheckBool(L, idx);
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            // The limits of the narrow type go to CheckLongIn, and the checked cast throws rather
            // than wraps if a value outside them came back: 40000 could not turn into -25536.
            var v = checked((short)CheckLongIn(L, idx, short.MinValue, short.MaxValue));
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            var v = checked((ushort)CheckLongIn(L, idx, ushort.MinValue, ushort.MaxValue));
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            var v = checked((byte)CheckLongIn(L, idx, byte.MinValue, byte.MaxValue));
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(sbyte))
        {
            var v = checked((sbyte)CheckLongIn(L, idx, sbyte.MinValue, sbyte.MaxValue));
            return Unsafe.As<sbyte, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            var v = checked((uint)CheckLongIn(L, idx, uint.MinValue, uint.MaxValue));
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(ulong))
        {
            // Lua integers are signed 64-bit, so the range ends at long.MaxValue, and within it
            // the cast cannot change the value.
            var v = (ulong)CheckLongIn(L, idx, 0, long.MaxValue);
            return Unsafe.As<ulong, T>(ref v);
        }

        if (typeof(T) == typeof(Vector2))
        {
            // A table such as {x=1, y=2} is accepted here as well as a Vector2 userdata, through
            // CheckValue's slow path.
            var v = CheckValue<Vector2>(L, idx, TagVector2);
            return Unsafe.As<Vector2, T>(ref v);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var v = CheckValue<Vector3>(L, idx, TagVector3);
            return Unsafe.As<Vector3, T>(ref v);
        }

        if (typeof(T) == typeof(Quaternion))
        {
            var v = CheckValue<Quaternion>(L, idx, TagQuaternion);
            return Unsafe.As<Quaternion, T>(ref v);
        }

        if (typeof(T) == typeof(Color))
        {
            var v = CheckValue<Color>(L, idx, TagColor);
            return Unsafe.As<Color, T>(ref v);
        }

        if (typeof(T) == typeof(Rect))
        {
            var v = CheckValue<Rect>(L, idx, TagRect);
            return Unsafe.As<Rect, T>(ref v);
        }

        if (typeof(T) == typeof(string))
        {
            // C# has no direct cast from string to an open T; going through object allocates
            // nothing, as string is a reference type.
            return (T)(object)CheckString(L, idx)!;
        }

        // Enums are an open set of types, so they are recognised by IsEnum instead of by
        // comparison with one type.
        if (typeof(T).IsEnum)
        {
            return CheckEnum<T>(L, idx);
        }

        // Bound classes, delegates and nullables such as int? arrive here, since typeof(int?) is
        // not typeof(int). A value type comes back boxed and is unboxed by the cast.
        return (T)ToType(L, idx, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>(nint L, int idx)
    {
        // Overloads are told apart by whether the parameter type can hold the value: 2^40 skips an int
        // overload for a long or double one, 1e300 skips a float one.
        if (typeof(T) == typeof(double))
        {
            // Compares the actual Lua type, so the string "12" does not count as a number,
            // although Lua itself would convert it.
            return lua_type(L, idx) == LUA_TNUMBER;
        }

        if (typeof(T) == typeof(float))
        {
            // The type test has to come first, because lua_tonumberx also converts numeric
            // strings.
            return lua_type(L, idx) == LUA_TNUMBER && FitsFloat(lua_tonumberx(L, idx, null));
        }

        if (typeof(T) == typeof(long))
        {
            return IsInteger(L, idx);
        }

        if (typeof(T) == typeof(int) || typeof(T) == typeof(short) || typeof(T) == typeof(byte)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(ushort)
            || typeof(T) == typeof(sbyte) || typeof(T).IsEnum)
        {
            // One branch serves these types because only their limits differ: 300 fails for byte
            // and can still match a short or int overload.
            IntegerRange<T>.Get(out var min, out var max);
            return IsIntegerIn(L, idx, min, max);
        }

        if (typeof(T) == typeof(bool))
        {
            return lua_type(L, idx) == LUA_TBOOLEAN;
        }

        if (typeof(T) == typeof(string))
        {
            var t = lua_type(L, idx);
            // Nil matches as a null string, but an absent argument has the type LUA_TNONE and does
            // not. Numbers are refused too, which leaves them to numeric overloads.
            return t is LUA_TSTRING or LUA_TNIL;
        }

        if (typeof(T) == typeof(Vector2))
        {
            // Only tagged userdata matches. A table with x and y is refused here even though
            // Check<Vector2> would convert it, so it does not select a vector overload.
            return ValueTag(L, idx) == TagVector2;
        }

        if (typeof(T) == typeof(Vector3))
        {
            return ValueTag(L, idx) == TagVector3;
        }

        if (typeof(T) == typeof(Quaternion))
        {
            return ValueTag(L, idx) == TagQuaternion;
        }

        if (typeof(T) == typeof(Color))
        {
            return ValueTag(L, idx) == TagColor;
        }

        if (typeof(T) == typeof(Rect))
        {
            return ValueTag(L, idx) == TagRect;
        }

        return IsType(L, idx, typeof(T));
    }

    /// <summary>
    /// <see cref="Is{T}"/> for a whole-number parameter <typeparamref name="T"/>, taking only values of Lua's
    /// integer subtype: <c>1</c> but not <c>1.0</c>, which first looks for a float overload.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsExact<T>(nint L, int idx) => lua_isinteger(L, idx) != 0 && Is<T>(L, idx);

    /// <summary>
    /// Whole-number types become Lua's integer subtype, and double and float its float subtype, so
    /// 1 and 1.0 stay distinguishable for IsExact when they come back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            // Widening to double is exact but shows the float's own rounding: 0.1f reaches the
            // script as about 0.10000000149.
            lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(short))
        {
            lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(uint))
        {
            // The uint widens to long without going negative, so 4294967295 arrives unchanged.
            lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(ulong))
        {
            // Past long's range only a float can hold it (as Lua's own unsigned conversions do).
            var u = Unsafe.As<T, ulong>(ref value);
            if (u <= long.MaxValue)
            {
                lua_pushinteger(L, (long)u);
            }
            else
            {
                // The double may round: 2^63 + 1 is pushed as 2^63.
                lua_pushnumber(L, u);
            }
        }
        else if (typeof(T) == typeof(Vector2))
        {
            // The value is copied into a new userdata on each push, so a script that changes a
            // field does not alter the C# original.
            PushValue(L, Unsafe.As<T, Vector2>(ref value), TagVector2);
        }
        else if (typeof(T) == typeof(Vector3))
        {
            PushValue(L, Unsafe.As<T, Vector3>(ref value), TagVector3);
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            PushValue(L, Unsafe.As<T, Quaternion>(ref value), TagQuaternion);
        }
        else if (typeof(T) == typeof(Color))
        {
            PushValue(L, Unsafe.As<T, Color>(ref value), TagColor);
        }
        else if (typeof(T) == typeof(Rect))
        {
            PushValue(L, Unsafe.As<T, Rect>(ref value), TagRect);
        }
        else if (typeof(T) == typeof(string))
        {
            PushString(L, (string?)(object?)value);
        }
        else if (typeof(T).IsEnum)
        {
            // The script receives the enum's numeric value, not its name.
            lua_pushinteger(L, EnumToLong(value));
        }
        else
        {
            // The tests see the static T, not the runtime type, so Push<object> holding a boxed
            // int ends here and not in the int branch.
            PushAny(L, value);
        }
    }
}
