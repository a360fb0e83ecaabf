using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

/// <summary>
/// Type objects: every registered class table (and enum table) stands for its C# type, so a script can pass
/// <c>KorvaEngine.TextAsset</c> or <c>typeof(KorvaEngine.TextAsset)</c> wherever a member takes a
/// <see cref="Type"/>. <c>typeof(cls)</c> gives the type as a <c>System.Type</c> userdata.
/// </summary>
public sealed unsafe partial class LuaRuntime
{
    private readonly List<Type> _classTypes = [];
    private int _classTypesRef;

    /// <summary>The C# type a registered class table stands for, or null for any other value.</summary>
    public Type? ClassTypeAt(nint L, int idx)
    {
        if (_classTypesRef == 0 || lua_type(L, idx) != LUA_TTABLE)
        {
            return null;
        }

        idx = lua_absindex(L, idx);
        LuaStack.EnsureStack(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        int ok;
        var i = (int)lua_tointegerx(L, -1, &ok);
        lua_settop(L, -3);
        return ok != 0 ? _classTypes[i - 1] : null;
    }

    /// <summary>Every type that has a class table, in the order registered.</summary>
    public IReadOnlyList<Type> RegisteredTypes => _classTypes;

    // The class table is at the absolute index 'table'. The first table registered for a type keeps it.
    internal void RecordClassType(nint L, int table, Type type)
    {
        if (_classTypesRef == 0)
        {
            lua_newtable(L);
            _classTypesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTypesRef);
        lua_pushvalue(L, table);
        _classTypes.Add(type);
        lua_pushinteger(L, _classTypes.Count);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private void RegisterTypeOf() => RegisterFunction("typeof", &TypeOfFn);

    /// <summary>typeof(cls): the type object of a registered class (a type object is returned as it is).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOfFn(nint L)
    {
        string error;
        try
        {
            var type = FromState(L).ClassTypeAt(L, 1) ?? LuaStack.ToAny(L, 1) as Type;
            if (type is not null)
            {
                LuaStack.PushObject(L, type);
                return 1;
            }

            error = "typeof: bad argument #1 (registered class expected, got " + LuaStack.TypeNameAt(L, 1) + ")";
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("typeof", e);
        }

        return LuaStack.RaiseError(L, error);
    }
}
