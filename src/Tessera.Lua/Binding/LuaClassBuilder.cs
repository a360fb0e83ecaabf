using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Binding;

/// <summary>
/// Builds the Lua side of one class: the class table in its module (static members, constants, <c>New</c>,
/// and every function, so <c>Class.F(obj, ...)</c> works) and the metatable shared by its instances
/// (<c>obj.Prop</c>, <c>obj.Prop = v</c>, <c>obj:F(...)</c>). Finish with <see cref="Register"/>.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaRuntime _runtime;
    private readonly Type _type;
    private readonly string _module;
    private readonly string _name;
    private readonly int _cls;
    private readonly int _meta;
    private readonly int _methods;
    private readonly int _getters;
    private readonly int _setters;
    private readonly int _staticGetters;
    private readonly int _staticSetters;
    private int _valueTag;
    private bool _hasToString;
    private bool _registered;

    internal LuaClassBuilder(LuaRuntime runtime, Type type, string module, string name)
    {
        runtime.ThrowIfClosed();
        _runtime = runtime;
        _type = type;
        _module = module;
        _name = name;
        FullName = module.Length == 0 ? name : module + "." + name;
        var L = runtime.State;
        _cls = NewTableRef(L);
        _meta = NewTableRef(L);
        _methods = NewTableRef(L);
        _getters = NewTableRef(L);
        _setters = NewTableRef(L);
        _staticGetters = NewTableRef(L);
        _staticSetters = NewTableRef(L);
    }

    /// <summary>The name scripts see, e.g. "Tessera.Util".</summary>
    public string FullName { get; }

    /// <summary>A function (static, or instance taking the object first); also reachable as <c>obj:name()</c>.</summary>
    public LuaClassBuilder Function(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        SetFn(_cls, name, fn);
        SetFn(_methods, name, fn);
        return this;
    }

    /// <summary>An instance variable; a null setter makes it read-only.</summary>
    public LuaClassBuilder Property(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        if (getter != null)
        {
            SetFn(_getters, name, getter);
        }

        if (setter != null)
        {
            SetFn(_setters, name, setter);
        }

        return this;
    }

    /// <summary>A static variable read and written on the class table; a null setter makes it read-only.</summary>
    public LuaClassBuilder StaticProperty(string name, delegate* unmanaged[Cdecl]<nint, int> getter, delegate* unmanaged[Cdecl]<nint, int> setter)
    {
        if (getter != null)
        {
            SetFn(_staticGetters, name, getter);
        }

        if (setter != null)
        {
            SetFn(_staticSetters, name, setter);
        }

        return this;
    }

    /// <summary>A constant: a plain value in the class table.</summary>
    public LuaClassBuilder Constant(string name, object? value)
    {
        var L = _runtime.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls);
        LuaStack.PushString(L, name);
        LuaStack.PushAny(L, value);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        return this;
    }

    /// <summary>A metamethod of the instances ("__add", "__eq", "__tostring", ...).</summary>
    public LuaClassBuilder Meta(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _hasToString |= name == "__tostring";
        SetFn(_meta, name, fn);
        return this;
    }

    /// <summary>Instances are values copied into the userdata, tagged <paramref name="tag"/>.</summary>
    internal LuaClassBuilder AsValueType(int tag)
    {
        _valueTag = tag;
        return this;
    }

    /// <summary>Installs the class table in its module and the instance metatable for the type.</summary>
    public void Register()
    {
        if (_registered)
        {
            throw new InvalidOperationException(FullName + " is already registered.");
        }

        _registered = true;
        var L = _runtime.State;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _meta);
        var meta = lua_gettop(L);

        SetField(L, meta, "__index", () =>
        {
            _runtime.PushHelper(L, "index");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _getters);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _methods);
            lua_pushcclosure(L, &IndexMiss, 0);
            lua_callk(L, 3, 1, 0, 0);
        });
        SetField(L, meta, "__newindex", () =>
        {
            _runtime.PushHelper(L, "newindex");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _setters);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _getters);
            LuaStack.PushString(L, FullName);
            lua_callk(L, 3, 1, 0, 0);
        });
        SetField(L, meta, "__name", () => LuaStack.PushString(L, FullName));
        if (!_hasToString)
        {
            SetField(L, meta, "__tostring", () => lua_pushcclosure(L, &LuaRuntime.ObjectToString, 0));
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls);
        var cls = lua_gettop(L);
        lua_newtable(L);
        var clsMeta = lua_gettop(L);
        SetField(L, clsMeta, "__index", () =>
        {
            _runtime.PushHelper(L, "sindex");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _staticGetters);
            lua_callk(L, 1, 1, 0, 0);
        });
        SetField(L, clsMeta, "__newindex", () =>
        {
            _runtime.PushHelper(L, "snewindex");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _staticSetters);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _staticGetters);
            LuaStack.PushString(L, FullName);
            lua_callk(L, 3, 1, 0, 0);
        });
        lua_setmetatable(L, cls);

        _runtime.PushModule(L, _module);
        LuaStack.PushString(L, _name);
        lua_pushvalue(L, cls);
        lua_rawset(L, -3);
        lua_settop(L, top);

        if (_valueTag != 0)
        {
            _runtime.ValueMeta[_valueTag] = _meta;
        }
        else
        {
            _runtime.SetTypeMetatable(_type, _meta);
        }

        foreach (var r in new[] { _cls, _methods, _getters, _setters, _staticGetters, _staticSetters })
        {
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    private static void SetField(nint L, int table, string name, Action pushValue)
    {
        LuaStack.PushString(L, name);
        pushValue();
        lua_rawset(L, table);
    }

    private void SetFn(int tableRef, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        var L = _runtime.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        LuaStack.PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private static int NewTableRef(nint L)
    {
        lua_newtable(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Reached for names that are no member: a destroyed object says so, anything else gives nil.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexMiss(nint L)
    {
        string? error = null;
        try
        {
            if (LuaStack.ToAny(L, 1) is EngineObject { IsDestroyed: true } eo)
            {
                error = LuaStack.Destroyed(eo).Message + " (reading '" + LuaStack.ToDisplayString(L, 2) + "')";
            }
            else
            {
                lua_pushnil(L);
                return 1;
            }
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("index", e);
        }

        return LuaStack.RaiseError(L, error);
    }
}
