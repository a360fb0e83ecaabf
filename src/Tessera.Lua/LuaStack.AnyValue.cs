/*
 * Converts values between C# and the Lua stack, choosing the conversion from types seen at run
 * time. PushAny goes outward and calls itself through PushList and PushMap for the contents of
 * collections. Inward, ToAny lets the Lua value decide the C# type, while ToType is given the
 * wanted type and throws when the value does not fit; it uses ToAny for plain objects and
 * userdata, and TableToList and TableToMap call it again for each entry. IsType tests a value
 * against a type without converting table contents. Objects, classes and delegates are looked up
 * in the LuaRuntime found from the state.
 */
using System.Collections;
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// Values of any type: the natural Lua form of a C# value and the C# form of a Lua value, by runtime type.
public static unsafe partial class LuaStack
{
    /// <summary>Pushes any C# value with the natural Lua form; unknown classes become userdata.</summary>
    public static void PushAny(nint L, object? value)
    {
        // The order of the cases matters: byte[] must come before Array or it would become a table
        // of numbers, and the collection cases must come before the default or lists and maps
        // would become userdata.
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
                // Lua integers are signed 64-bit, so values above long.MaxValue wrap to negative:
                // ulong.MaxValue arrives as -1.
                lua_pushinteger(L, unchecked((long)u64));
                return;
            case decimal m:
                // Lua floats are doubles, so a decimal loses the digits a double cannot hold.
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
            case Rect rect:
                PushValue(L, rect, TagRect);
                return;
            case Array array:
                PushList(L, array);
                return;
            // The test looks at the runtime type itself, so a List<int> is copied to a table,
            // while an ArrayList, or a non-generic class derived from List<int>, is no match here
            // and goes on to the cases below.
            case IList list when list.GetType().IsGenericType:
                PushList(L, list);
                return;
            case IDictionary map:
                PushMap(L, map);
                return;
            default:
                // What is pushed here is a handle, not a copy: ToAny gets the object back from the
                // runtime by the tag and generation in the userdata.
                LuaRuntime.FromState(L).PushObject(L, value);
                return;
        }
    }

    /// <summary>
    /// Copies the list into a new table left on top of the stack, with C# index 0 at Lua index 1. A
    /// null item leaves a hole: { 1, null, 3 } gives t[1] = 1 and t[3] = 3.
    /// </summary>
    private static void PushList(nint L, IList list)
    {
        lua_createtable(L, list.Count, 0);
        // One slot is for the item and one is spare. Nested collections reserve again at each
        // level, because every outer table stays on the stack while its items are pushed.
        EnsureStack(L, 2);
        for (var i = 0; i < list.Count; i++)
        {
            PushAny(L, list[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    // A copy: a script reads it with [], pairs and #-less counting; changing it changes nothing in C#.
    private static void PushMap(nint L, IDictionary map)
    {
        lua_createtable(L, 0, map.Count);
        // Room above the table for a key and its value, plus one spare slot.
        EnsureStack(L, 3);
        foreach (DictionaryEntry entry in map)
        {
            // A NaN key would raise inside rawset.
            if (entry.Key is double d && double.IsNaN(d) || entry.Key is float f && float.IsNaN(f))
            {
                continue;
            }

            PushAny(L, entry.Key);
            // Lua raises an error for a nil key in rawset, so such an entry is dropped before its
            // value is pushed, keeping the table on top for the next entry.
            if (lua_type(L, -1) is LUA_TNIL or LUA_TNONE)
            {
                lua_settop(L, -2);
                continue;
            }

            PushAny(L, entry.Value);
            // Pops key and value. A null value stores nil, so the key is simply absent in Lua.
            // Keys that differ in C# can meet here: 1 and 1.0 in an object-keyed map are one Lua
            // key, and the entry enumerated last wins.
            lua_rawset(L, -3);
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
                // The integer subtype is kept apart from floats: 1 becomes a long and 1.0 a
                // double, although the two compare equal in Lua.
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
                // Each read takes a new registry reference and a new wrapper, so reading the same
                // table twice gives two LuaTable objects.
                return new LuaTable(LuaRuntime.FromState(L), NewRef(L, idx));
            case LUA_TFUNCTION:
                return new LuaFunction(LuaRuntime.FromState(L), NewRef(L, idx));
            case LUA_TUSERDATA:
                var p = (UserdataHeader*)lua_touserdata(L, idx);
                // Magic decides how the rest of the header is read: for an object, Tag and
                // Generation are the key for the runtime's lookup; for a value, Tag names the
                // struct type.
                if (p->Magic == UserdataHeader.ObjectMagic)
                {
                    return LuaRuntime.FromState(L).GetObject(p->Tag, p->Generation);
                }

                if (p->Magic == UserdataHeader.ValueMagic)
                {
                    // The struct's bytes lie right after the header, hence p + 1. The result is a
                    // boxed copy, so changing it in C# does not change the userdata.
                    return p->Tag switch
                    {
                        TagVector2 => *(Vector2*)(p + 1),
                        TagVector3 => *(Vector3*)(p + 1),
                        TagQuaternion => *(Quaternion*)(p + 1),
                        TagColor => *(Color*)(p + 1),
                        TagRect => *(Rect*)(p + 1),
                        _ => null,
                    };
                }

                return null;
            default:
                // Nil, an empty stack position, coroutines and light userdata all end here, so
                // null does not prove that the value was nil.
                return null;
        }
    }

    /// <summary>
    /// luaL_ref pops what it stores, so a copy is pushed first and the caller's slot stays as it
    /// was. The registry entry keeps the value from being collected until the reference is
    /// released.
    /// </summary>
    private static int NewRef(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Converts to <paramref name="type"/> or throws <see cref="LuaArgumentException"/>.</summary>
    public static object? ToType(nint L, int idx, Type type)
    {
        // Nil is settled first, against the type as declared, because once Nullable is unwrapped
        // below, int? and int look the same.
        var t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                // A missing bool reads as false, in line with Lua's own truth rule. Other
                // non-nullable value types reject nil; int? and reference types take it as null.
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
            // A boxed int? is a boxed int, so converting to the underlying type gives a result
            // that fits both.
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

            // The remaining primitives go through long and are then narrowed with a range check:
            // 300 for a byte overflows in ChangeType and is reported as a bad argument instead of
            // being cut to 44.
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
                // Enum.ToObject would silently truncate, turning 256 into 0 for a byte-based enum,
                // so the number is first converted to the base type with overflow checking. Only
                // the range is checked: a number with no named member is accepted.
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
            // A null or an object of another class is not rejected here; it falls through to the
            // final error, which names both types. Base classes and interfaces of the object
            // match.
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
                // No delegate was made to use the function, so its registry reference is released
                // before throwing.
                fn.Dispose();
                throw new LuaArgumentException("bad argument #" + idx + " (no callback type is registered for " + type.Name + ")");
            }

            return d;
        }

        // byte[] never gets this far: it was handled above and is read from a string, not from a
        // table of numbers.
        if (t == LUA_TTABLE && ListElementType(type, out var element, out var asList))
        {
            return TableToList(L, idx, element, asList);
        }

        if (t == LUA_TTABLE && MapTypes(type, out var keyType, out var valueType))
        {
            return TableToMap(L, idx, keyType, valueType);
        }

        throw LuaArgumentException.BadArgument(idx, LuaName(type), TypeNameAt(L, idx));
    }

    /// <summary>
    /// Tells whether the value has the right shape for ToType, which can still throw afterwards:
    /// number ranges and table contents are not examined. For nil and a plain bool the two differ:
    /// this returns false, while ToType accepts nil as false.
    /// </summary>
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
            // Only integer-ness counts, so 300 matches byte here and fails later in ToType.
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

        // Any table matches any supported list or map type, even if its items would not convert.
        return t == LUA_TTABLE && (ListElementType(type, out _, out _) || MapTypes(type, out _, out _));
    }

    // Dictionary<K, V> and the dictionary interfaces it implements.
    private static bool MapTypes(Type type, out Type key, out Type value)
    {
        key = value = typeof(object);
        if (!type.IsGenericType || type.GetGenericArguments().Length != 2)
        {
            return false;
        }

        var def = type.GetGenericTypeDefinition();
        // Only these exact definitions are taken, because TableToMap builds a plain Dictionary,
        // which could not be assigned to a class derived from it.
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>))
        {
            return false;
        }

        key = type.GetGenericArguments()[0];
        value = type.GetGenericArguments()[1];
        return true;
    }

    private static object TableToMap(nint L, int idx, Type key, Type value)
    {
        // A relative index such as -1 would point at another value once the loop pushes, so it is
        // made absolute first.
        idx = lua_absindex(L, idx);
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!;
        EnsureStack(L, 3);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The key is converted from a copy: turning a number key into a string in place would derail lua_next.
            lua_pushvalue(L, -2);
            // From here top is the key copy, top - 1 the value and top - 2 the key lua_next needs.
            // With 5 slots in use on entry these are 8, 7 and 6.
            var top = lua_gettop(L);
            try
            {
                var k = ToType(L, top, key)!;
                // Assigning by index rather than adding means that two Lua keys converting to the
                // same C# key do not throw; the one visited later replaces the other.
                map[k] = ToType(L, top - 1, value);
            }
            catch (LuaArgumentException)
            {
                var got = TypeNameAt(L, top) + " = " + TypeNameAt(L, top - 1);
                // The type names are read before this, while the slots still exist. It drops key,
                // value and copy, so the stack is back at its entry height when the exception
                // leaves.
                lua_settop(L, top - 3);
                throw new LuaArgumentException("bad argument #" + idx + " (table of " + LuaName(key) + " to " + LuaName(value)
                    + " expected, found " + got + ")");
            }

            // Drops the copy and the value but keeps the original key, from which lua_next
            // continues.
            lua_settop(L, top - 2);
        }

        return map;
    }

    /// <summary>
    /// Finds the item type of a list-like type. asList is true only for List&lt;T&gt;; the
    /// interfaces are satisfied by an array, since T[] implements them.
    /// </summary>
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
        // The raw length ignores any __len metamethod. Only items 1 to n are read, so string keys
        // are left out, and for a table with holes Lua may report the length up to any of them.
        var n = (int)lua_rawlen(L, idx);
        var array = Array.CreateInstance(element, n);
        EnsureStack(L, 2);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                // Nil items follow ToType's rules: null in a string list, false in a bool list, an
                // error in an int list.
                array.SetValue(ToType(L, -1, element), i);
            }
            catch (LuaArgumentException)
            {
                var got = TypeNameAt(L, -1);
                lua_settop(L, -2);
                // Replaces the inner error, whose argument number would be a stack position of the
                // item, with one that names the table and the item's Lua position, counted from 1.
                throw new LuaArgumentException("bad argument #" + idx + " (table of " + LuaName(element)
                    + " expected, item " + (i + 1) + " is " + got + ")");
            }

            lua_settop(L, -2);
        }

        if (!asList)
        {
            // A caller that asked for IList<T> or ICollection<T> therefore gets a fixed-size
            // array, on which Add throws.
            return array;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        foreach (var item in array)
        {
            list.Add(item);
        }

        return list;
    }
}
