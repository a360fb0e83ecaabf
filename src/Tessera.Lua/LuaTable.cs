using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>A Lua table held by C#. Reads and writes are raw (no metamethods).</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaRuntime runtime, int reference)
        : base(runtime, reference)
    {
    }

    /// <summary>Raw access by a string key; a null key throws (Lua has no nil keys).</summary>
    public object? this[string key]
    {
        get
        {
            ArgumentNullException.ThrowIfNull(key);
            var L = Runtime.State;
            Push(L);
            LuaStack.PushString(L, key);
            LuaNative.lua_rawget(L, -2);
            return PopValue(L);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            var L = Runtime.State;
            Push(L);
            LuaStack.PushString(L, key);
            LuaStack.PushAny(L, value);
            LuaNative.lua_rawset(L, -3);
            LuaNative.lua_settop(L, -2);
        }
    }

    public object? this[long index]
    {
        get
        {
            var L = Runtime.State;
            Push(L);
            LuaNative.lua_rawgeti(L, -1, index);
            return PopValue(L);
        }
        set
        {
            var L = Runtime.State;
            Push(L);
            LuaStack.PushAny(L, value);
            LuaNative.lua_rawseti(L, -2, index);
            LuaNative.lua_settop(L, -2);
        }
    }

    /// <summary>The raw length (the border of the array part, as <c>#t</c> without <c>__len</c>).</summary>
    public int Length
    {
        get
        {
            var L = Runtime.State;
            Push(L);
            var n = (int)LuaNative.lua_rawlen(L, -1);
            LuaNative.lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>Every key and value, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = Runtime.State;
        var result = new List<KeyValuePair<object, object?>>();
        Push(L);
        var t = LuaNative.lua_gettop(L);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, t) != 0)
        {
            var key = LuaStack.ToAny(L, -2)!;
            var value = LuaStack.ToAny(L, -1);
            result.Add(new(key, value));
            LuaNative.lua_settop(L, -2);
        }

        LuaNative.lua_settop(L, t - 1);
        return result;
    }

    /// <summary>Items 1..Length converted to <typeparamref name="T"/>.</summary>
    public T[] ToArray<T>()
    {
        var L = Runtime.State;
        Push(L);
        try
        {
            return (T[])LuaStack.ToType(L, -1, typeof(T[]))!;
        }
        finally
        {
            LuaNative.lua_settop(L, -2);
        }
    }

    private static object? PopValue(nint L)
    {
        var v = LuaStack.ToAny(L, -1);
        LuaNative.lua_settop(L, -3);
        return v;
    }
}
