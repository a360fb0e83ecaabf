using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Native;
using Tessera.Platform.Diagnostics;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

/// <summary>
/// A global Lua function that C# calls often by its path (the per-frame entry points). The path's keys are kept
/// as Lua strings in the registry, so a call builds no name and hashes nothing on the C# side; the path is read
/// again on every call with raw gets, so a script that replaces the function or its table is heard on the next
/// call. A missing function returns null and is logged once, until it appears again. With the native helpers a
/// call with a number or boolean argument is one crossing: the walk, the push and the protected call in C.
/// </summary>
public sealed partial class LuaEntryPoint
{
    private readonly LuaRuntime _runtime;
    private readonly long[] _keyRefs;
    private bool _missingLogged;

    internal LuaEntryPoint(LuaRuntime runtime, string path, long[] keyRefs)
    {
        _runtime = runtime;
        Path = path;
        _keyRefs = keyRefs;
    }

    /// <summary>The dotted path from the globals.</summary>
    public string Path { get; }

    /// <summary>Calls with one argument and returns the results (no allocation when there are none); null when there is no function.</summary>
    public object?[]? Call<T1>(T1 arg1)
    {
        if (IndexShim.Helpers)
        {
            if (typeof(T1) == typeof(int))
            {
                return Found(_runtime.CallEntry(_keyRefs, 1, Unsafe.As<T1, int>(ref arg1), 0));
            }

            if (typeof(T1) == typeof(long))
            {
                return Found(_runtime.CallEntry(_keyRefs, 1, Unsafe.As<T1, long>(ref arg1), 0));
            }

            if (typeof(T1) == typeof(double))
            {
                return Found(_runtime.CallEntry(_keyRefs, 2, 0, Unsafe.As<T1, double>(ref arg1)));
            }

            if (typeof(T1) == typeof(bool))
            {
                return Found(_runtime.CallEntry(_keyRefs, 3, Unsafe.As<T1, bool>(ref arg1) ? 1 : 0, 0));
            }
        }

        var h = Begin(out var L);
        if (h == 0)
        {
            return null;
        }

        LuaStack.Push(L, arg1);
        return _runtime.EndCallWithResults(L, h, 1);
    }

    // The handler's index with the function right above it, or 0 with the stack as it was.
    private int Begin(out nint L)
    {
        var h = _runtime.BeginPathCall(out L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        foreach (var key in _keyRefs)
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                return Missing(L, h);
            }

            lua_rawgeti(L, LUA_REGISTRYINDEX, key);
            RawGet(L, -2);
        }

        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            return Missing(L, h);
        }

        // Drop the tables walked through: the function goes right above the handler.
        lua_copy(L, -1, h + 1);
        lua_settop(L, h + 1);
        _missingLogged = false;
        return h;
    }

    private object?[]? Found(object?[]? results)
    {
        if (results is null)
        {
            LogMissing();
            return null;
        }

        _missingLogged = false;
        return results;
    }

    private int Missing(nint L, int h)
    {
        lua_settop(L, h - 1);
        LogMissing();
        return 0;
    }

    private void LogMissing()
    {
        if (!_missingLogged)
        {
            _missingLogged = true;
            Log.Warning("Lua function not found: " + Path);
        }
    }

    // A raw get calls no metamethod and cannot raise, so it may skip the GC transition.
    [LibraryImport("lua54", EntryPoint = "lua_rawget"), SuppressGCTransition]
    private static partial int RawGet(nint L, int idx);
}
