using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tessera.Lua.Native;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

/// <summary>
/// Conversions between the Lua stack and C# values, used by generated bindings and by hand-written ones.
/// <c>Check</c> converts an argument or throws <see cref="LuaArgumentException"/>; <c>Is</c> tells whether
/// an argument would convert (for overload choice); <c>Push</c> pushes a value.
/// Numbers, booleans and the bound value types convert without managed allocation.
/// </summary>
public static unsafe class LuaStack
{
    public const int TagVector2 = 1;
    public const int TagVector3 = 2;
    public const int TagQuaternion = 3;
    public const int TagColor = 4;
    internal const int TagCount = 5;

    // ------------------------------------------------------------------ generic entry points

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
            var v = (ulong)CheckLongIn(L, idx, 0, long.MaxValue);
            return Unsafe.As<ulong, T>(ref v);
        }

        if (typeof(T) == typeof(Vector2))
        {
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

        if (typeof(T) == typeof(string))
        {
            return (T)(object)CheckString(L, idx)!;
        }

        if (typeof(T).IsEnum)
        {
            return CheckEnum<T>(L, idx);
        }

        return (T)ToType(L, idx, typeof(T))!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>(nint L, int idx)
    {
        // Overloads are told apart by whether the parameter type can hold the value: 2^40 skips an int
        // overload for a long or double one, 1e300 skips a float one.
        if (typeof(T) == typeof(double))
        {
            return lua_type(L, idx) == LUA_TNUMBER;
        }

        if (typeof(T) == typeof(float))
        {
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
            return t is LUA_TSTRING or LUA_TNIL;
        }

        if (typeof(T) == typeof(Vector2))
        {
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

        return IsType(L, idx, typeof(T));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(double))
        {
            lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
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
                lua_pushnumber(L, u);
            }
        }
        else if (typeof(T) == typeof(Vector2))
        {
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
        else if (typeof(T) == typeof(string))
        {
            PushString(L, (string?)(object?)value);
        }
        else if (typeof(T).IsEnum)
        {
            lua_pushinteger(L, EnumToLong(value));
        }
        else
        {
            PushAny(L, value);
        }
    }

    // ------------------------------------------------------------------ numbers, booleans, strings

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

        throw LuaArgumentException.BadArgument(idx, "boolean", TypeNameAt(L, idx));
    }

    /// <summary>Strings, and numbers in their Lua text form; nil as null.</summary>
    public static string? CheckString(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER)
        {
            return ToStringRaw(L, idx);
        }

        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        throw LuaArgumentException.BadArgument(idx, "string", TypeNameAt(L, idx));
    }

    /// <summary>A Lua string's bytes; nil as null.</summary>
    public static byte[]? CheckBytes(nint L, int idx)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TSTRING or LUA_TNUMBER)
        {
            nuint len;
            var p = lua_tolstring(L, idx, &len);
            return new ReadOnlySpan<byte>((void*)p, (int)len).ToArray();
        }

        if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        if (t == LUA_TUSERDATA && ToAny(L, idx) is LuaByteBuffer buffer)
        {
            return buffer.ToBytes();
        }

        throw LuaArgumentException.BadArgument(idx, "string", TypeNameAt(L, idx));
    }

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

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            var buf = stackalloc byte[max];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at <paramref name="idx"/> (a number there is converted in place, as Lua does).</summary>
    internal static string ToStringRaw(nint L, int idx)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        return p == 0 ? "" : Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    /// <summary>
    /// Strings longer than this many bytes are cut in display texts (error messages, logs): a script may raise
    /// or pass a string of any size, and each copy of it as text would cost as much again.
    /// </summary>
    public const int DisplayLimit = 16 * 1024;

    /// <summary>
    /// Any value as text, without running metamethods (this is called where a Lua error must not be raised):
    /// strings and numbers as Lua writes them (strings cut after <see cref="DisplayLimit"/> bytes), bound
    /// objects by their C# text, others by type and address.
    /// </summary>
    public static string ToDisplayString(nint L, int idx)
    {
        idx = lua_absindex(L, idx);
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return CutString(L, idx);
            case LUA_TNUMBER:
                lua_pushvalue(L, idx);
                var n = ToStringRaw(L, -1);
                lua_settop(L, -2);
                return n;
            case LUA_TNIL:
            case LUA_TNONE:
                return "nil";
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case LUA_TUSERDATA:
                try
                {
                    var obj = ToAny(L, idx);
                    if (obj is not null)
                    {
                        return obj.ToString() ?? obj.GetType().Name;
                    }
                }
                catch (Exception)
                {
                    // fall through to the address form
                }

                goto default;
            default:
                return TypeNameAt(L, idx) + ": 0x" + ((long)lua_topointer(L, idx)).ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static string CutString(nint L, int idx)
    {
        nuint len;
        var p = (byte*)lua_tolstring_string(L, idx, &len);
        if (len <= DisplayLimit)
        {
            return Encoding.UTF8.GetString(p, (int)len);
        }

        // Cut on a character boundary.
        var n = DisplayLimit;
        while (n > 0 && (p[n] & 0xC0) == 0x80)
        {
            n--;
        }

        return Encoding.UTF8.GetString(p, n) + "... (" + len + " bytes)";
    }

    /// <summary>A name for error texts: the Lua type, or the C# type of a bound object.</summary>
    public static string TypeNameAt(nint L, int idx)
    {
        var t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TNONE:
                return "no value";
            case LUA_TNIL:
                return "nil";
            case LUA_TBOOLEAN:
                return "boolean";
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? "integer" : "number";
            case LUA_TSTRING:
                return "string";
            case LUA_TTABLE:
                return "table";
            case LUA_TFUNCTION:
                return "function";
            case LUA_TTHREAD:
                return "thread";
            case LUA_TLIGHTUSERDATA:
                return "light userdata";
            default:
                var tag = ValueTag(L, idx);
                if (tag != 0)
                {
                    return ValueTypeName(tag);
                }

                var obj = ToAny(L, idx);
                return obj switch
                {
                    EngineObject { IsDestroyed: true } eo => "destroyed " + eo.GetType().Name,
                    null => "userdata",
                    _ => obj.GetType().Name,
                };
        }
    }

    // ------------------------------------------------------------------ value types

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ValueTag(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA)
        {
            return 0;
        }

        var p = (UserdataHeader*)lua_touserdata(L, idx);
        return p->Magic == UserdataHeader.ValueMagic ? p->Tag : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckValue<T>(nint L, int idx, int tag)
        where T : unmanaged
    {
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            var p = (UserdataHeader*)lua_touserdata(L, idx);
            if (p->Magic == UserdataHeader.ValueMagic && p->Tag == tag)
            {
                return *(T*)(p + 1);
            }
        }

        return CheckValueSlow<T>(L, idx, tag);
    }

    /// <summary>A pointer to the value inside a value userdata, for setters that change it in place.</summary>
    public static T* CheckValuePtr<T>(nint L, int idx, int tag)
        where T : unmanaged
    {
        if (lua_type(L, idx) == LUA_TUSERDATA)
        {
            var p = (UserdataHeader*)lua_touserdata(L, idx);
            if (p->Magic == UserdataHeader.ValueMagic && p->Tag == tag)
            {
                return (T*)(p + 1);
            }
        }

        throw LuaArgumentException.BadArgument(idx, ValueTypeName(tag), TypeNameAt(L, idx));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(nint L, T value, int tag)
        where T : unmanaged
    {
        var p = (UserdataHeader*)lua_newuserdatauv(L, (nuint)(sizeof(UserdataHeader) + sizeof(T)), 0);
        p->Magic = UserdataHeader.ValueMagic;
        p->Tag = tag;
        *(T*)(p + 1) = value;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaRuntime.FromState(L).ValueMeta[tag]);
        lua_setmetatable_nogc(L, -2);
    }

    // Tables with named fields ({x=1, y=2}) are accepted where a vector or colour is expected.
    private static T CheckValueSlow<T>(nint L, int idx, int tag)
        where T : unmanaged
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw LuaArgumentException.BadArgument(idx, ValueTypeName(tag), TypeNameAt(L, idx));
        }

        idx = lua_absindex(L, idx);
        float F(string name, float fallback)
        {
            PushString(L, name);
            lua_rawget(L, idx);
            int ok;
            var v = lua_tonumberx(L, -1, &ok);
            lua_settop(L, -2);
            if (ok != 0 && !FitsFloat(v))
            {
                throw new LuaArgumentException("bad argument #" + idx + " (field '" + name + "' out of range for Single)");
            }

            return ok != 0 ? (float)v : fallback;
        }

        object boxed = tag switch
        {
            TagVector2 => new Vector2(F("x", 0), F("y", 0)),
            TagVector3 => new Vector3(F("x", 0), F("y", 0), F("z", 0)),
            TagQuaternion => new Quaternion(F("x", 0), F("y", 0), F("z", 0), F("w", 1)),
            _ => new Color(F("r", 0), F("g", 0), F("b", 0), F("a", 1)),
        };
        return (T)boxed;
    }

    internal static string ValueTypeName(int tag) => tag switch
    {
        TagVector2 => "Vector2",
        TagVector3 => "Vector3",
        TagQuaternion => "Quaternion",
        TagColor => "Color",
        _ => "value",
    };

    // ------------------------------------------------------------------ objects

    /// <summary>A bound object (or null for nil); anything else is a bad argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(nint L, int idx)
        where T : class
    {
        var t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            var p = (UserdataHeader*)lua_touserdata(L, idx);
            if (p->Magic == UserdataHeader.ObjectMagic && LuaRuntime.FromState(L).GetObject(p->Tag, p->Generation) is T obj)
            {
                return obj;
            }
        }
        else if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        return (T?)ToType(L, idx, typeof(T));
    }

    /// <summary>
    /// The object a member is called on: never nil, and not a destroyed engine object.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, int idx = 1)
        where T : class =>
        CheckSelf<T>(L, idx, typeof(T).IsInterface || MayBeEngineObject<T>());

    /// <summary>
    /// <see cref="CheckSelf{T}(nint, int)"/> where the caller knows whether a <typeparamref name="T"/> can be
    /// an engine object at all (generated bindings do; only then is the destroyed test made).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, int idx, bool mayBeEngineObject)
        where T : class =>
        SelfFromBlock<T>(L, UserdataBlock(L, idx), mayBeEngineObject, idx);

    /// <summary>
    /// The argument count, and in <paramref name="block"/> argument 1's userdata block (0 when it is not a full
    /// userdata) for <see cref="SelfFromBlock{T}"/>: one call into native code where the helper library is
    /// there, three where it is not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TopAndSelf(nint L, out nint block)
    {
        if (IndexShim.Helpers)
        {
            nint b;
            var n = IndexShim.Self(L, &b);
            block = b;
            return n;
        }

        block = UserdataBlock(L, 1);
        return lua_gettop(L);
    }

    // The block of a full userdata, or 0 for any other value (a light userdata's pointer is not a block).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint UserdataBlock(nint L, int idx) => lua_type(L, idx) == LUA_TUSERDATA ? lua_touserdata(L, idx) : 0;

    /// <summary>
    /// <see cref="CheckSelf{T}(nint, int, bool)"/> for a userdata block already fetched (0 for a value that is
    /// not a full userdata).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T SelfFromBlock<T>(nint L, nint block, bool mayBeEngineObject, int idx = 1)
        where T : class
    {
        var p = (UserdataHeader*)block;
        if (p != null && p->Magic == UserdataHeader.ObjectMagic)
        {
            // The exact type first: that is an inline compare, where 'is T' for an unsealed T calls a helper.
            var o = LuaRuntime.FromState(L).GetObject(p->Tag, p->Generation);
            if (o is not null && (o.GetType() == typeof(T) || o is T))
            {
                var obj = Unsafe.As<T>(o);
                if (mayBeEngineObject && obj is EngineObject { IsDestroyed: true } eo)
                {
                    throw Destroyed(eo);
                }

                return obj;
            }
        }

        throw BadSelf(L, idx, typeof(T).Name);
    }

    private static LuaArgumentException BadSelf(nint L, int idx, string expected) =>
        new("bad self (" + expected + " expected, got " + TypeNameAt(L, idx) + "); call it as obj:Member(...)");

    // A class T can be an engine object only if it is one or an engine object is a T (interfaces are asked
    // about apart: a derived engine type may implement one).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayBeEngineObject<T>() =>
        typeof(EngineObject).IsAssignableFrom(typeof(T)) || typeof(T).IsAssignableFrom(typeof(EngineObject));

    internal static LuaArgumentException Destroyed(EngineObject eo)
    {
        string name;
        try
        {
            name = eo.Name;
        }
        catch (Exception)
        {
            name = "?";
        }

        return new LuaArgumentException("the " + eo.GetType().Name + " '" + name + "' has been destroyed");
    }

    public static void PushObject(nint L, object? obj)
    {
        if (obj is null)
        {
            lua_pushnil(L);
            return;
        }

        LuaRuntime.FromState(L).PushObject(L, obj);
    }

    // ------------------------------------------------------------------ any value

    /// <summary>Pushes any C# value with the natural Lua form; unknown classes become userdata.</summary>
    public static void PushAny(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case string s:
                PushString(L, s);
                return;
            case short s16:
                lua_pushinteger(L, s16);
                return;
            case ushort u16:
                lua_pushinteger(L, u16);
                return;
            case byte u8:
                lua_pushinteger(L, u8);
                return;
            case sbyte s8:
                lua_pushinteger(L, s8);
                return;
            case uint u32:
                lua_pushinteger(L, u32);
                return;
            case ulong u64:
                lua_pushinteger(L, unchecked((long)u64));
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
            case char c:
                PushString(L, c.ToString());
                return;
            case Enum e:
                lua_pushinteger(L, EnumToLong(e));
                return;
            case byte[] bytes:
                PushBytes(L, bytes);
                return;
            case LuaReference r:
                r.Push(L);
                return;
            case Vector2 v2:
                PushValue(L, v2, TagVector2);
                return;
            case Vector3 v3:
                PushValue(L, v3, TagVector3);
                return;
            case Quaternion q:
                PushValue(L, q, TagQuaternion);
                return;
            case Color col:
                PushValue(L, col, TagColor);
                return;
            case Array array:
                PushList(L, array);
                return;
            case IList list when list.GetType().IsGenericType:
                PushList(L, list);
                return;
            default:
                LuaRuntime.FromState(L).PushObject(L, value);
                return;
        }
    }

    private static void PushList(nint L, IList list)
    {
        lua_createtable(L, list.Count, 0);
        EnsureStack(L, 2);
        for (var i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// Any Lua value as C#: nil → null, boolean → bool, integer → long, float → double, string → string,
    /// table → <see cref="LuaTable"/>, function → <see cref="LuaFunction"/>, bound userdata → its object or value.
    /// </summary>
    public static object? ToAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    int ok;
                    return lua_tointegerx(L, idx, &ok);
                }
                else
                {
                    int ok;
                    return lua_tonumberx(L, idx, &ok);
                }

            case LUA_TSTRING:
                return ToStringRaw(L, idx);
            case LUA_TTABLE:
                return new LuaTable(LuaRuntime.FromState(L), NewRef(L, idx));
            case LUA_TFUNCTION:
                return new LuaFunction(LuaRuntime.FromState(L), NewRef(L, idx));
            case LUA_TUSERDATA:
                var p = (UserdataHeader*)lua_touserdata(L, idx);
                if (p->Magic == UserdataHeader.ObjectMagic)
                {
                    return LuaRuntime.FromState(L).GetObject(p->Tag, p->Generation);
                }

                if (p->Magic == UserdataHeader.ValueMagic)
                {
                    return p->Tag switch
                    {
                        TagVector2 => *(Vector2*)(p + 1),
                        TagVector3 => *(Vector3*)(p + 1),
                        TagQuaternion => *(Quaternion*)(p + 1),
                        TagColor => *(Color*)(p + 1),
                        _ => null,
                    };
                }

                return null;
            default:
                return null;
        }
    }

    private static int NewRef(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Converts to <paramref name="type"/> or throws <see cref="LuaArgumentException"/>.</summary>
    public static object? ToType(nint L, int idx, Type type)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                if (type == typeof(bool))
                {
                    return false;
                }

                throw LuaArgumentException.BadArgument(idx, LuaName(type), "nil");
            }

            return null;
        }

        // A kind: a registered class table (type objects are userdata and come through below).
        if (type == typeof(Type) && t == LUA_TTABLE)
        {
            return LuaRuntime.FromState(L).ClassTypeAt(L, idx) ?? throw LuaArgumentException.BadArgument(idx, "class", "table");
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            type = underlying;
        }

        if (type == typeof(object))
        {
            return ToAny(L, idx);
        }

        if (type == typeof(string))
        {
            return CheckString(L, idx);
        }

        if (type == typeof(byte[]))
        {
            return CheckBytes(L, idx);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (type == typeof(bool))
            {
                return CheckBool(L, idx);
            }

            if (type == typeof(float))
            {
                return CheckFloat(L, idx);
            }

            if (type == typeof(double) || type == typeof(decimal))
            {
                return Convert.ChangeType(CheckDouble(L, idx), type, System.Globalization.CultureInfo.InvariantCulture);
            }

            var l = CheckLong(L, idx);
            try
            {
                return Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new LuaArgumentException("bad argument #" + idx + " (number out of range for " + type.Name + ": " + l + ")");
            }
        }

        if (type.IsEnum)
        {
            var l = CheckLong(L, idx);
            var baseType = Enum.GetUnderlyingType(type);
            try
            {
                return Enum.ToObject(type, baseType == typeof(ulong)
                    ? checked((ulong)l)
                    : Convert.ChangeType(l, baseType, System.Globalization.CultureInfo.InvariantCulture));
            }
            catch (OverflowException)
            {
                throw new LuaArgumentException("bad argument #" + idx + " (number out of range for " + type.Name + ": " + l + ")");
            }
        }

        if (type == typeof(LuaFunction))
        {
            return t == LUA_TFUNCTION
                ? new LuaFunction(LuaRuntime.FromState(L), NewRef(L, idx))
                : throw LuaArgumentException.BadArgument(idx, "function", TypeNameAt(L, idx));
        }

        if (type == typeof(LuaTable))
        {
            return t == LUA_TTABLE
                ? new LuaTable(LuaRuntime.FromState(L), NewRef(L, idx))
                : throw LuaArgumentException.BadArgument(idx, "table", TypeNameAt(L, idx));
        }

        if (t == LUA_TUSERDATA)
        {
            var obj = ToAny(L, idx);
            if (obj is not null && type.IsInstanceOfType(obj))
            {
                return obj;
            }
        }

        if (typeof(Delegate).IsAssignableFrom(type) && t == LUA_TFUNCTION)
        {
            var rt = LuaRuntime.FromState(L);
            var fn = new LuaFunction(rt, NewRef(L, idx));
            var d = rt.MakeDelegate(type, fn);
            if (d is null)
            {
                fn.Dispose();
                throw new LuaArgumentException("bad argument #" + idx + " (no callback type is registered for " + type.Name + ")");
            }

            return d;
        }

        if (t == LUA_TTABLE && ListElementType(type, out var element, out var asList))
        {
            return TableToList(L, idx, element, asList);
        }

        throw LuaArgumentException.BadArgument(idx, LuaName(type), TypeNameAt(L, idx));
    }

    public static bool IsType(nint L, int idx, Type type)
    {
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(object))
        {
            return true;
        }

        if (type == typeof(string) || type == typeof(byte[]))
        {
            return t == LUA_TSTRING;
        }

        if (type == typeof(bool))
        {
            return t == LUA_TBOOLEAN;
        }

        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            return t == LUA_TNUMBER;
        }

        if (type.IsPrimitive || type.IsEnum)
        {
            return IsInteger(L, idx);
        }

        if (type == typeof(LuaFunction))
        {
            return t == LUA_TFUNCTION;
        }

        if (type == typeof(LuaTable))
        {
            return t == LUA_TTABLE;
        }

        if (typeof(Delegate).IsAssignableFrom(type) && t == LUA_TFUNCTION)
        {
            return LuaRuntime.FromState(L).IsDelegateRegistered(type);
        }

        if (t == LUA_TUSERDATA)
        {
            var obj = ToAny(L, idx);
            return obj is not null && type.IsInstanceOfType(obj);
        }

        if (type == typeof(Type) && t == LUA_TTABLE)
        {
            return LuaRuntime.FromState(L).ClassTypeAt(L, idx) is not null;
        }

        return t == LUA_TTABLE && ListElementType(type, out _, out _);
    }

    private static bool ListElementType(Type type, out Type element, out bool asList)
    {
        asList = false;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            return true;
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                element = type.GetGenericArguments()[0];
                asList = true;
                return true;
            }

            if (def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyList<>)
                || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            {
                element = type.GetGenericArguments()[0];
                return true;
            }
        }

        element = typeof(object);
        return false;
    }

    private static object TableToList(nint L, int idx, Type element, bool asList)
    {
        idx = lua_absindex(L, idx);
        var n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        EnsureStack(L, 2);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(ToType(L, -1, element), i);
            }
            catch (LuaArgumentException)
            {
                var got = TypeNameAt(L, -1);
                lua_settop(L, -2);
                throw new LuaArgumentException("bad argument #" + idx + " (table of " + LuaName(element)
                    + " expected, item " + (i + 1) + " is " + got + ")");
            }

            lua_settop(L, -2);
        }

        if (!asList)
        {
            return array;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        foreach (var item in array)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>How a C# type is named in error texts.</summary>
    public static string LuaName(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal))
        {
            return "number";
        }

        if (type == typeof(bool))
        {
            return "boolean";
        }

        if (type == typeof(string) || type == typeof(byte[]))
        {
            return "string";
        }

        if (type.IsPrimitive || type.IsEnum)
        {
            return "integer";
        }

        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "function";
        }

        if (type == typeof(LuaTable) || ListElementType(type, out _, out _))
        {
            return "table";
        }

        return type.Name;
    }

    // ------------------------------------------------------------------ errors and misc

    public static void EnsureStack(nint L, int n)
    {
        if (lua_checkstack(L, n + 4) == 0)
        {
            throw new LuaArgumentException("stack overflow (cannot grow the Lua stack by " + n + ")");
        }
    }

    /// <summary>Throws the error for an argument count that no overload takes.</summary>
    public static LuaArgumentException ArgumentCount(nint L, string expected)
    {
        var n = lua_gettop(L);
        var got = new StringBuilder("(");
        for (var i = 1; i <= n; i++)
        {
            if (i > 1)
            {
                got.Append(", ");
            }

            got.Append(TypeNameAt(L, i));
        }

        got.Append(')');
        return new LuaArgumentException("no overload takes " + got + "; expected " + expected);
    }

    /// <summary>The Lua error text for an exception thrown inside the bound member <paramref name="member"/>.</summary>
    public static string ErrorText(string member, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e switch
        {
            LuaScriptException lua => lua.LuaMessage,
            LuaArgumentException arg => member + ": " + arg.Message,
            ObjectDestroyedException destroyed => member + ": " + destroyed.Message,
            _ => member + ": " + e.GetType().Name + ": " + e.Message,
        };
    }

    /// <summary>Marks a failed call's results when bound functions run without the native trampoline.</summary>
    internal const nint ErrorMark = 0x5453_4552;

    private static readonly bool s_trampoline = Native.IndexShim.Call != 0;

    /// <summary>
    /// Raises a Lua error with the caller's position in front of <paramref name="message"/> once the bound
    /// function returns. Use it as <c>return LuaStack.RaiseError(L, text);</c>: Lua's own error raising (a long
    /// jump) must never cross managed frames, so the function only leaves the error value on the stack and the
    /// trampoline it was entered through raises it.
    /// </summary>
    public static int RaiseError(nint L, string? message)
    {
        message ??= "error";
        if (!LooksPositioned(message))
        {
            // Without the trampoline the Lua wrapper sits between the script and this function.
            luaL_where(L, s_trampoline ? 1 : 2);
            var where = ToStringRaw(L, -1);
            lua_settop(L, -2);
            message = where + message;
        }

        PushString(L, message);
        return RaiseTop(L);
    }

    /// <summary>
    /// The error for an exception thrown inside the bound member <paramref name="member"/>: a Lua error that
    /// came through C# is raised again with its own value, unchanged, as a Lua error passes through a C function
    /// (a table, nil, a number stay what they were; a text gets no second position); any
    /// other exception as <see cref="ErrorText"/> with the caller's position.
    /// </summary>
    public static int RaiseException(nint L, string member, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        if (e is LuaScriptException lua)
        {
            try
            {
                lua_checkstack(L, 4);
                if (lua.Held is { } held && held.IsValid && held.Runtime == LuaRuntime.FromState(L))
                {
                    // A long string error goes on as the very Lua value, without a copy.
                    held.PushChecked(L);
                    return RaiseTop(L);
                }

                PushAny(L, lua.Value);
                return RaiseTop(L);
            }
            catch (Exception)
            {
                // A value of a closed runtime cannot be pushed; its text still can.
            }
        }

        return RaiseError(L, ErrorText(member, e));
    }

    /// <summary>Raises the value on top of the stack as the bound function returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RaiseTop(nint L)
    {
        if (s_trampoline)
        {
            return -1;
        }

        lua_pushlightuserdata(L, ErrorMark);
        lua_insert(L, -2);
        return 2;
    }

    // Errors coming back from Lua already carry "chunk:line:"; avoid a second position.
    private static bool LooksPositioned(string message)
    {
        var colon = message.IndexOf(':');
        if (colon <= 0 || colon + 1 >= message.Length)
        {
            return false;
        }

        var end = message.IndexOf(':', colon + 1);
        if (end <= colon + 1)
        {
            return false;
        }

        for (var i = colon + 1; i < end; i++)
        {
            if (!char.IsAsciiDigit(message[i]))
            {
                return false;
            }
        }

        return true;
    }

    public static byte[] Utf8Z(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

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
        IntegerRange<T>.Get(out var min, out var max);
        var v = CheckLongIn(L, idx, min, max);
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

    private static long EnumToLong(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(e, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The integers an integral type (an enum by its underlying type) can hold, worked out once per type.</summary>
internal static class IntegerRange<T>
{
    private static readonly long s_min;
    private static readonly long s_max;

#pragma warning disable CA1810 // both fields come from one switch
    static IntegerRange()
    {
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
