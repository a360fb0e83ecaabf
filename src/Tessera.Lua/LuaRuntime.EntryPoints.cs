using Tessera.Lua.Native;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

public sealed partial class LuaRuntime
{
    /// <summary>An entry point for the function at <paramref name="dottedName"/>; it may not exist yet.</summary>
    public LuaEntryPoint EntryPoint(string dottedName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dottedName);
        var L = PrepareCall();
        var parts = dottedName.Split('.');
        var refs = new long[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            LuaStack.PushString(L, parts[i]);
            refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        return new LuaEntryPoint(this, dottedName, refs);
    }

    /// <summary>
    /// Calls the function at the path of registry keys in one native crossing, with at most one argument (kind 0
    /// none, 1 integer, 2 number, 3 boolean). Null when there is no function there, with the stack as it was.
    /// </summary>
    internal unsafe object?[]? CallEntry(long[] keys, int kind, long i, double d)
    {
        var L = PrepareCall();
        int h, first, n, status;
        _depth++;
        fixed (long* k = keys)
        {
            status = IndexShim.EntryCall(L, k, keys.Length, &Traceback, kind, i, d, &h, &first, &n);
        }

        _depth--;
        if (status == -1)
        {
            return null;
        }

        if (status == -2)
        {
            throw new LuaScriptException("stack overflow (the Lua stack cannot grow)", null);
        }

        if (status != LUA_OK)
        {
            throw PopError(L, h);
        }

        if (n == 0)
        {
            return [];
        }

        var results = new object?[n];
        for (var r = 0; r < n; r++)
        {
            results[r] = LuaStack.ToAny(L, first + r);
        }

        lua_settop(L, h - 1);
        return results;
    }

    internal int BeginPathCall(out nint L)
    {
        L = PrepareCall();
        return PushHandler(L);
    }
}
