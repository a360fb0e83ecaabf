/*
 * Moves text and raw bytes between the Lua stack and C#. The Check methods read an argument, give
 * null for nil or a missing one and throw for types they do not take; ToStringRaw does the
 * decoding. The Push methods hand Lua a pointer and a length, and Lua copies the bytes, so their
 * buffers are needed only during the call.
 */
using System.Buffers;
using System.Text;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// Strings and byte strings, converted as UTF-8 without a copy on the Lua side.
public static unsafe partial class LuaStack
{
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
            // A number is turned into a string in its slot, so 12 gives the two bytes of "12". The
            // bytes are copied out because Lua owns the memory.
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

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }

        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        // UTF-8 needs at most (length + 1) * 3 bytes by this bound, so strings of up to 340 chars
        // avoid the pool.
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
            // The rented array may be longer than max; only the first n bytes are pushed.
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
        // The pointer is null for a value that is neither string nor number. Using len keeps
        // embedded zeros.
        return p == 0 ? "" : Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    public static byte[] Utf8Z(string s)
    {
        // The extra byte stays zero and ends the string for C: "ab" gives three bytes.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
