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
    private readonly Dictionary<nint, Type> _typeByTable = [];
    private int _classTablesRef;

    /// <summary>The C# type a registered class table stands for, or null for any other value.</summary>
    // Class tables are anchored in the registry for the runtime's life, so a table's address names it for good.
    public Type? ClassTypeAt(nint L, int idx) =>
        _typeByTable.TryGetValue(lua_topointer(L, idx), out var type) && lua_type(L, idx) == LUA_TTABLE ? type : null;

    /// <summary>Every type that has a class table, in the order registered.</summary>
    public IReadOnlyList<Type> RegisteredTypes => _classTypes;

    // The class table is at the absolute index 'table'.
    internal void RecordClassType(nint L, int table, Type type)
    {
        if (_classTablesRef == 0)
        {
            lua_newtable(L);
            _classTablesRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _classTablesRef);
        lua_pushvalue(L, table);
        lua_rawseti(L, -2, _classTypes.Count + 1);
        lua_settop(L, -2);
        _classTypes.Add(type);
        _typeByTable[lua_topointer(L, table)] = type;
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
