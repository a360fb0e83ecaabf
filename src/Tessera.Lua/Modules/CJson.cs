/*
 * Converts between Lua values and JSON through C functions that scripts call. Encode walks a value
 * with EncodeValue and EncodeTable calling each other, and gathers the bytes in one buffer that
 * becomes a Lua string only when the whole walk has succeeded. Decode reads tokens from a
 * Utf8JsonReader, and PushValue leaves one Lua value on the stack for each JSON value. Both catch
 * exceptions and report them as Lua errors, because a managed exception must not escape into
 * native frames. The options live in the runtime's CJsonSettings, not in the module table.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Modules;

/// <summary>
/// The <c>cjson</c> module: <c>encode</c>, <c>decode</c>, <c>null</c>, <c>new</c>,
/// <c>encode_sparse_array</c> and <c>encode_empty_table_as_object</c>, with the usual conventions: empty
/// tables encode as objects, arrays are tables with keys 1..n (sparse ones refused unless converted),
/// <c>cjson.null</c> is JSON null, numbers keep 14 significant digits, "/" is escaped.
/// </summary>
internal static unsafe class CJson
{
    /// <summary>
    /// Bounds the nesting in both directions, and with it the recursion of EncodeTable and
    /// PushValue.
    /// </summary>
    private const int MaxDepth = 1000;

    public static void Register(LuaRuntime rt) => rt.Preload("cjson", &Open);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Open(nint L)
    {
        lua_createtable(L, 0, 8);
        Set(L, "encode", &Encode);
        Set(L, "decode", &Decode);
        // Points back at Open, so cjson.new() returns a fresh table of functions. Its options are
        // still those of the runtime, shared with every other cjson table.
        Set(L, "new", &Open);
        Set(L, "encode_sparse_array", &SparseArray);
        Set(L, "encode_empty_table_as_object", &EmptyTableAsObject);
        LuaStack.PushString(L, "null");
        // JSON null is the light userdata with address 0. Light userdata compare by address, so a
        // decoded null equals cjson.null, and EncodeValue recognises it by the same address.
        lua_pushlightuserdata(L, 0);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "_NAME");
        LuaStack.PushString(L, "cjson");
        lua_rawset(L, -3);
        return 1;
    }

    /// <summary>
    /// Expects the module table on top of the stack. Key and function are pushed above it, and
    /// lua_rawset at -3 pops both, leaving the table on top for the next call.
    /// </summary>
    private static void Set(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        LuaStack.PushString(L, name);
        LuaRuntime.FromState(L).PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    private static CJsonSettings Settings(nint L) => LuaRuntime.FromState(L).CJsonSettings;

    /// <summary>
    /// Getter and setter in one: an argument that is absent or of another type leaves its option
    /// alone, and the current three values are returned either way. With the defaults in place,
    /// encode_sparse_array(true) returns true, 2, 10.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int SparseArray(nint L)
    {
        var s = Settings(L);
        if (lua_type(L, 1) == LUA_TBOOLEAN)
        {
            s.SparseConvert = lua_toboolean(L, 1) != 0;
        }

        if (LuaStack.IsInteger(L, 2))
        {
            s.SparseRatio = (int)LuaStack.CheckLong(L, 2);
        }

        if (LuaStack.IsInteger(L, 3))
        {
            s.SparseSafe = (int)LuaStack.CheckLong(L, 3);
        }

        lua_pushboolean(L, s.SparseConvert ? 1 : 0);
        lua_pushinteger(L, s.SparseRatio);
        lua_pushinteger(L, s.SparseSafe);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int EmptyTableAsObject(nint L)
    {
        var s = Settings(L);
        if (lua_type(L, 1) == LUA_TBOOLEAN)
        {
            s.EmptyTableAsObject = lua_toboolean(L, 1) != 0;
        }

        lua_pushboolean(L, s.EmptyTableAsObject ? 1 : 0);
        return 1;
    }

    // ---------------------------------------------------------------- encode

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Encode(nint L)
    {
        string? error;
        try
        {
            // Counting the arguments separates encode(), which is refused, from encode(nil), which
            // yields null.
            if (lua_gettop(L) != 1)
            {
                throw new LuaArgumentException("expected 1 argument");
            }

            var output = new ArrayBufferWriter<byte>(256);
            EncodeValue(L, 1, 0, Settings(L), output);
            LuaStack.PushBytes(L, output.WrittenSpan);
            return 1;
        }
        catch (Exception e)
        {
            error = e is LuaArgumentException ? "cjson.encode: " + e.Message : LuaStack.ErrorText("cjson.encode", e);
        }

        // Reached only from the catch block; success has already returned from inside the try.
        return LuaStack.RaiseError(L, error);
    }

    /// <summary>
    /// Writes exactly one JSON value and, when it returns, leaves the Lua stack as it was. The
    /// depth counts the tables around this value, so it is 0 for the argument of encode.
    /// </summary>
    private static void EncodeValue(nint L, int idx, int depth, CJsonSettings s, ArrayBufferWriter<byte> o)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
                Write(o, "null"u8);
                break;
            case LUA_TBOOLEAN:
                Write(o, lua_toboolean(L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case LUA_TNUMBER:
                EncodeNumber(L, idx, o);
                break;
            case LUA_TSTRING:
                nuint len;
                var p = lua_tolstring(L, idx, &len);
                // The span points into memory owned by Lua, which stays valid while the string is
                // on the stack, so it is consumed at once and never stored.
                EncodeString(new ReadOnlySpan<byte>((void*)p, (int)len), o);
                break;
            // Only address 0 counts as null; other light userdata fall through to the error.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, idx) == 0:
                Write(o, "null"u8);
                break;
            case LUA_TTABLE:
                EncodeTable(L, idx, depth + 1, s, o);
                break;
            default:
                throw new LuaArgumentException("Cannot serialise " + LuaStack.TypeNameAt(L, idx) + ": type not supported");
        }
    }

    private static void EncodeNumber(nint L, int idx, ArrayBufferWriter<byte> o)
    {
        int ok;
        if (lua_isinteger(L, idx) != 0)
        {
            // Integers skip the 14-digit rule and are written in full, so 9007199254740993 keeps
            // its last digit.
            var l = lua_tointegerx(L, idx, &ok);
            // The longest value, long.MinValue, takes 20 bytes, so formatting into 24 cannot run
            // out of room.
            var span = o.GetSpan(24);
            Utf8Formatter.TryFormat(l, span, out var n);
            o.Advance(n);
            return;
        }

        var d = lua_tonumberx(L, idx, &ok);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            throw new LuaArgumentException("Cannot serialise number: must not be NaN or Infinity");
        }

        // Whole floats below 1e14 are written without fraction or exponent, so 3.0 becomes 3 and
        // decodes as an integer. Others get 14 significant digits: 1/3 gives 0.33333333333333 and
        // 1e14 gives 1e+14. The invariant culture keeps the decimal separator a point.
        var text = d == Math.Floor(d) && Math.Abs(d) < 1e14
            ? ((long)d).ToString(CultureInfo.InvariantCulture)
            : d.ToString("G14", CultureInfo.InvariantCulture).Replace("E+", "e+", StringComparison.Ordinal).Replace("E-", "e-", StringComparison.Ordinal);
        var dst = o.GetSpan(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            dst[i] = (byte)text[i];
        }

        o.Advance(text.Length);
    }

    /// <summary>
    /// Copies runs of plain bytes in one go and stops only at a byte that needs escaping; start
    /// marks the first byte not yet written. Bytes from 0x80 up are copied unchanged, with no check
    /// that they form valid UTF-8. For a/b it writes a, then the escaped slash, sets start to 2,
    /// and writes b after the loop.
    /// </summary>
    private static void EncodeString(ReadOnlySpan<byte> s, ArrayBufferWriter<byte> o)
    {
        WriteByte(o, (byte)'"');
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            ReadOnlySpan<byte> esc = c switch
            {
                (byte)'"' => "\\\""u8,
                (byte)'\\' => "\\\\"u8,
                (byte)'/' => "\\/"u8,
                (byte)'\n' => "\\n"u8,
                (byte)'\r' => "\\r"u8,
                (byte)'\t' => "\\t"u8,
                (byte)'\b' => "\\b"u8,
                (byte)'\f' => "\\f"u8,
                _ => default,
            };
            if (esc.IsEmpty && c >= 0x20 && c != 0x7f)
            {
                continue;
            }

            Write(o, s[start..i]);
            if (!esc.IsEmpty)
            {
                Write(o, esc);
            }
            else
            {
                Write(o, "\\u00"u8);
                WriteByte(o, (byte)"0123456789abcdef"[c >> 4]);
                WriteByte(o, (byte)"0123456789abcdef"[c & 15]);
            }

            start = i + 1;
        }

        Write(o, s[start..]);
        WriteByte(o, (byte)'"');
    }

    private static void EncodeTable(nint L, int idx, int depth, CJsonSettings s, ArrayBufferWriter<byte> o)
    {
        // The outermost table has depth 1, so 1000 levels pass and the next one throws. This is
        // also what stops a table that contains itself.
        if (depth > MaxDepth)
        {
            throw new LuaArgumentException("Cannot serialise, excessive nesting (" + depth + ")");
        }

        // Each level holds a key and a value while it recurses, and for a numeric key also a copy
        // of it.
        LuaStack.EnsureStack(L, 4);
        // Nested calls pass -1, which would name another slot after the next push, so the index is
        // made absolute first.
        idx = lua_absindex(L, idx);
        var arrayLength = ArrayLength(L, idx, s);
        if (arrayLength > 0 || (arrayLength == 0 && !s.EmptyTableAsObject))
        {
            WriteByte(o, (byte)'[');
            for (var i = 1; i <= arrayLength; i++)
            {
                if (i > 1)
                {
                    WriteByte(o, (byte)',');
                }

                // A gap below the highest key reads as nil and is written as null: {1, nil, 3}
                // gives [1,null,3].
                lua_rawgeti(L, idx, i);
                EncodeValue(L, -1, depth, s, o);
                lua_settop(L, -2);
            }

            WriteByte(o, (byte)']');
            return;
        }

        WriteByte(o, (byte)'{');
        var first = true;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (!first)
            {
                WriteByte(o, (byte)',');
            }

            first = false;
            var kt = lua_type(L, -2);
            if (kt == LUA_TSTRING)
            {
                nuint len;
                var p = lua_tolstring(L, -2, &len);
                EncodeString(new ReadOnlySpan<byte>((void*)p, (int)len), o);
            }
            else if (kt == LUA_TNUMBER)
            {
                // Quote the number's text without converting the key in place (that would break lua_next).
                lua_pushvalue(L, -2);
                WriteByte(o, (byte)'"');
                EncodeNumber(L, -1, o);
                WriteByte(o, (byte)'"');
                lua_settop(L, -2);
            }
            else
            {
                // A boolean or table key fails the whole encode rather than being skipped.
                throw new LuaArgumentException("Cannot serialise table: table key must be a number or string");
            }

            WriteByte(o, (byte)':');
            EncodeValue(L, -1, depth, s, o);
            // Pops the value but keeps the key, which lua_next needs to find the next pair.
            lua_settop(L, -2);
        }

        WriteByte(o, (byte)'}');
    }

    // The array length when every key is a positive integer, 0 for an empty table, -1 for an object.
    private static int ArrayLength(nint L, int idx, CJsonSettings s)
    {
        // Tracks the highest key and the number of keys; comparing the two later shows how many
        // gaps the array has.
        long max = 0;
        var count = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Drops the value at once, so the key is on top for the tests below and for the next
            // lua_next.
            lua_settop(L, -2);
            int ok;
            if (lua_type(L, -1) == LUA_TNUMBER && lua_isinteger(L, -1) != 0)
            {
                var k = lua_tointegerx(L, -1, &ok);
                if (k >= 1)
                {
                    max = Math.Max(max, k);
                    count++;
                    continue;
                }
            }

            // The traversal stops early here, so the key must be popped by hand; when lua_next
            // ends the loop it has done so itself. One key that is not a positive integer, as in
            // {10, x = 1}, makes the whole table an object.
            lua_settop(L, -2);
            return -1;
        }

        // With ratio 2 and safe limit 10, keys 1 and 12 are too sparse: 12 exceeds both 2 * 2 and
        // 10. Keys 1 and 10 pass, as 10 is not above the safe limit. A ratio of 0 or less turns
        // the test off. The product is taken as long so that it cannot overflow.
        if (s.SparseRatio > 0 && max > (long)count * s.SparseRatio && max > s.SparseSafe)
        {
            if (s.SparseConvert)
            {
                return -1;
            }

            throw new LuaArgumentException("Cannot serialise table: excessively sparse array");
        }

        return (int)max;
    }

    private static void Write(ArrayBufferWriter<byte> o, ReadOnlySpan<byte> bytes) => o.Write(bytes);

    private static void WriteByte(ArrayBufferWriter<byte> o, byte b)
    {
        o.GetSpan(1)[0] = b;
        o.Advance(1);
    }

    // ---------------------------------------------------------------- decode

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int Decode(nint L)
    {
        string? error;
        try
        {
            // Tests the type instead of relying on lua_tolstring, which would accept a number and
            // convert it in place.
            if (lua_type(L, 1) != LUA_TSTRING)
            {
                throw LuaArgumentException.BadArgument(1, "string", LuaStack.TypeNameAt(L, 1));
            }

            nuint len;
            var p = lua_tolstring(L, 1, &len);
            // The reader works directly on Lua's bytes without a copy. The string remains at index
            // 1 throughout, which keeps it from being collected.
            var reader = new Utf8JsonReader(new ReadOnlySpan<byte>((void*)p, (int)len),
                new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read())
            {
                throw new LuaArgumentException("Expected value but found T_END at character 1");
            }

            PushValue(L, ref reader);
            // Only whitespace may follow the value; this second read gets past it and returns
            // false at the end.
            if (reader.Read())
            {
                throw new LuaArgumentException("Expected the end but found more at character " + (reader.TokenStartIndex + 1));
            }

            return 1;
        }
        catch (JsonException e)
        {
            error = "cjson.decode: " + e.Message;
        }
        catch (Exception e)
        {
            error = e is LuaArgumentException ? "cjson.decode: " + e.Message : LuaStack.ErrorText("cjson.decode", e);
        }

        return LuaStack.RaiseError(L, error);
    }

    /// <summary>
    /// Expects the reader on the first token of a value, leaves it on that value's last token, and
    /// adds one Lua value to the stack. The loops below depend on both.
    /// </summary>
    private static void PushValue(nint L, ref Utf8JsonReader r)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                // Null is not pushed as nil, because storing nil in a table would drop an object's
                // key or leave a hole in an array.
                lua_pushlightuserdata(L, 0);
                break;
            case JsonTokenType.True:
                lua_pushboolean(L, 1);
                break;
            case JsonTokenType.False:
                lua_pushboolean(L, 0);
                break;
            case JsonTokenType.Number:
                var raw = r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan;
                // Only a number written without point or exponent that fits 64 bits becomes a Lua
                // integer. 1.0 and 1e2 become floats, as does 9223372036854775808, which is one
                // too large.
                if (raw.IndexOfAny("."u8) < 0 && raw.IndexOfAny("eE"u8) < 0 && r.TryGetInt64(out var l))
                {
                    lua_pushinteger(L, l);
                }
                else
                {
                    lua_pushnumber(L, r.GetDouble());
                }

                break;
            case JsonTokenType.String:
                PushJsonString(L, ref r);
                break;
            case JsonTokenType.StartArray:
                LuaStack.EnsureStack(L, 3);
                lua_newtable(L);
                var i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(L, ref r);
                    // Stores and pops the element; the increment comes first, so indices start at
                    // 1. An empty array leaves an empty table, which encodes as an object again
                    // under the default setting.
                    lua_rawseti(L, -2, ++i);
                }

                break;
            case JsonTokenType.StartObject:
                LuaStack.EnsureStack(L, 3);
                lua_newtable(L);
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    // The reader stands on a property name here. The key is pushed, the next read
                    // moves to the value, and lua_rawset pops both. For a repeated name the last
                    // value wins.
                    PushJsonString(L, ref r);
                    r.Read();
                    PushValue(L, ref r);
                    lua_rawset(L, -3);
                }

                break;
            default:
                throw new LuaArgumentException("unexpected token " + r.TokenType + " at character " + (r.TokenStartIndex + 1));
        }
    }

    private static void PushJsonString(nint L, ref Utf8JsonReader r)
    {
        // Without escapes the token's bytes already are the text, so they are pushed with no
        // intermediate buffer.
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            LuaStack.PushBytes(L, r.ValueSpan);
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(r.HasValueSequence ? (int)r.ValueSequence.Length : r.ValueSpan.Length);
        try
        {
            var n = r.CopyString(buffer);
            // A rented array can be longer than asked for and hold old data, so only the n bytes
            // written are pushed.
            LuaStack.PushBytes(L, buffer.AsSpan(0, n));
        }
        finally
        {
            // In a finally because CopyString can throw, for instance on an unpaired surrogate
            // escape.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
