using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>Any Lua value held for C#; read on the runtime's thread.</summary>
internal sealed class LuaValue(LuaRuntime runtime, int reference) : LuaReference(runtime, reference)
{
    public bool TryRead(out object? value)
    {
        value = null;
        if (!IsValid || Environment.CurrentManagedThreadId != Runtime.OwnerThread)
        {
            return false;
        }

        var L = Runtime.State;
        PushChecked(L);
        value = LuaStack.ToAny(L, -1);
        LuaNative.lua_settop(L, -2);
        return true;
    }
}
