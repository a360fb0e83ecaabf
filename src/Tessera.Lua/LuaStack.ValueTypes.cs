/*
 * Keeps vectors, quaternions, colours and rectangles in Lua userdata laid out as a header (magic
 * and tag) followed directly by the raw value. PushValue writes that layout, and the readers
 * accept a block only when its magic marks a value, before trusting its tag. A mismatch sends
 * CheckValue on to CheckValueSlow, which builds the value from table fields, while CheckValuePtr
 * throws because a table has no block to point into. The caller must pass the tag that belongs to
 * T.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// The bound value types (vectors, quaternion, colour, rectangle), copied into tagged userdata.
public static unsafe partial class LuaStack
{
    /// <summary>
    /// Returns 0 for anything that is not a value userdata, which cannot clash with a real tag
    /// because those start at 1.
    /// </summary>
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
                // Adding 1 steps over one whole header, and the dereference copies the value, so
                // later changes to the userdata do not reach the result.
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
                // The memory belongs to Lua, so the pointer is good only while the userdata stays
                // reachable, for example on the stack.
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
        // The metatable lands on top and the userdata at -2; setting it pops the metatable and
        // leaves the userdata as the one pushed result.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LuaRuntime.FromState(L).ValueMeta[tag]);
        lua_setmetatable_nogc(L, -2);
    }

    // Tables with named fields ({x=1, y=2}, {x=0, y=0, width=16, height=16}) are accepted where a value type is expected.
    private static T CheckValueSlow<T>(nint L, int idx, int tag)
        where T : unmanaged
    {
        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw LuaArgumentException.BadArgument(idx, ValueTypeName(tag), TypeNameAt(L, idx));
        }

        // F pushes a key before it reads the table, so a relative index such as -1 would then name
        // the key.
        idx = lua_absindex(L, idx);
        // Reads one field raw, so no __index runs. A missing or non-numeric field gives the
        // fallback, while a numeric string such as "3" converts. The pop comes before the throw,
        // keeping the stack level.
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

        // Missing fields take the defaults: {x=1} becomes the Vector2 (1, 0), and an empty table
        // gives the identity quaternion or an opaque black colour. The last arm takes TagColor and
        // any unlisted tag.
        object boxed = tag switch
        {
            TagVector2 => new Vector2(F("x", 0), F("y", 0)),
            TagVector3 => new Vector3(F("x", 0), F("y", 0), F("z", 0)),
            TagQuaternion => new Quaternion(F("x", 0), F("y", 0), F("z", 0), F("w", 1)),
            TagRect => new Rect(F("x", 0), F("y", 0), F("width", 0), F("height", 0)),
            _ => new Color(F("r", 0), F("g", 0), F("b", 0), F("a", 1)),
        };
        // Unboxing demands the exact type, so a tag that does not belong to T fails here with an
        // InvalidCastException.
        return (T)boxed;
    }

    internal static string ValueTypeName(int tag) => tag switch
    {
        TagVector2 => "Vector2",
        TagVector3 => "Vector3",
        TagQuaternion => "Quaternion",
        TagColor => "Color",
        TagRect => "Rect",
        _ => "value",
    };
}
