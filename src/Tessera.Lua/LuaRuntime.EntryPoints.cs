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
        var refs = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            LuaStack.PushString(L, parts[i]);
            refs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        return new LuaEntryPoint(this, dottedName, refs);
    }

    internal int BeginPathCall(out nint L)
    {
        L = PrepareCall();
        return PushHandler(L);
    }
}
