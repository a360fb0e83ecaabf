using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

public sealed unsafe partial class LuaRuntime
{
    // The runtime's C functions keep raw pointers in their upvalues (the C# entry point, the members table the
    // native index reads). A script that could swap one for a value of its own would send the process to a bad
    // address, so the debug library sees no upvalues on C functions; on Lua functions it behaves as standard Lua.
    private void InstallDebugGuards()
    {
        RegisterFunction("debug.getupvalue", &GetUpvalueFn);
        RegisterFunction("debug.setupvalue", &SetUpvalueFn);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetUpvalueFn(nint L)
    {
        string? error;
        try
        {
            var n = CheckUpvalueArguments(L);
            if (lua_iscfunction(L, 1) != 0)
            {
                return 0;
            }

            var name = lua_getupvalue(L, 1, n);
            if (name == 0)
            {
                return 0;
            }

            LuaStack.PushString(L, Marshal.PtrToStringUTF8(name));
            lua_insert(L, -2);
            return 2;
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("getupvalue", e);
        }

        return LuaStack.RaiseError(L, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetUpvalueFn(nint L)
    {
        string? error;
        try
        {
            var n = CheckUpvalueArguments(L);
            if (lua_type(L, 3) == LUA_TNONE)
            {
                throw LuaArgumentException.BadArgument(3, "value", "no value");
            }

            if (lua_iscfunction(L, 1) != 0)
            {
                // As for an index the function does not have: fail, and nothing changes.
                lua_pushnil(L);
                return 1;
            }

            lua_settop(L, 3);
            var name = lua_setupvalue(L, 1, n);
            if (name == 0)
            {
                lua_pushnil(L);
                return 1;
            }

            LuaStack.PushString(L, Marshal.PtrToStringUTF8(name));
            return 1;
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("setupvalue", e);
        }

        return LuaStack.RaiseError(L, error);
    }

    private static int CheckUpvalueArguments(nint L)
    {
        if (lua_type(L, 1) != LUA_TFUNCTION)
        {
            throw LuaArgumentException.BadArgument(1, "function", LuaStack.TypeNameAt(L, 1));
        }

        return LuaStack.CheckInt(L, 2);
    }
}
