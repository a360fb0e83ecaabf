using System.Text;
using Tessera.Platform.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// Values and types as text for error messages and logs; nothing here runs a metamethod or raises.
public static unsafe partial class LuaStack
{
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
}
