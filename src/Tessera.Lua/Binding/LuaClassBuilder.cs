using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Native;
using Tessera.Platform.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Binding;

/// <summary>
/// Builds the Lua side of one class: the class table in its module (static members, constants, <c>New</c>,
/// and every function, so <c>Class.F(obj, ...)</c> works) and the metatable shared by its instances
/// (<c>obj.Prop</c>, <c>obj.Prop = v</c>, <c>obj:F(...)</c>). Finish with <see cref="Register"/>.
/// Getters and setters are plain managed functions: the runtime's <c>__index</c> and <c>__newindex</c> call
/// them directly. A getter finds the object at index 1 and pushes one value; an instance setter finds the
/// object at 1 and the value at 2; a static setter finds the value at 1.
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
    private readonly ClassInfo _info;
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
        _info = new ClassInfo(FullName, NewTableRef(L), type);
    }

    /// <summary>The name scripts see, e.g. "Tessera.Util".</summary>
    public string FullName { get; }

    /// <summary>A function (static, or instance taking the object first); also reachable as <c>obj:name()</c>.</summary>
    public LuaClassBuilder Function(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        var L = _runtime.State;
        _runtime.PushFunction(L, fn);
        var f = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls);
        LuaStack.PushString(L, name);
        lua_pushvalue(L, f);
        lua_rawset(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _methods);
        LuaStack.PushString(L, name);
        lua_pushvalue(L, f);
        lua_rawset(L, -3);
        lua_settop(L, f);
        var m = _info.Instance(this, name);
        if (m.Method != 0)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, m.Method);
        }

        m.Method = luaL_ref(L, LUA_REGISTRYINDEX);
        return this;
    }

    /// <summary>An instance variable; a null setter makes it read-only.</summary>
    public LuaClassBuilder Property(string name, delegate*<nint, int> getter, delegate*<nint, int> setter)
    {
        var m = _info.Instance(this, name);
        m.Getter = (nint)getter;
        m.Setter = (nint)setter;
        return this;
    }

    /// <summary>A static variable read and written on the class table; a null setter makes it read-only.</summary>
    public LuaClassBuilder StaticProperty(string name, delegate*<nint, int> getter, delegate*<nint, int> setter)
    {
        var m = _info.Static(this, name);
        m.Getter = (nint)getter;
        m.Setter = (nint)setter;
        return this;
    }

    /// <summary>
    /// A constant, read like a plain value of the class table. It is kept out of the table itself so that an
    /// assignment reaches <c>__newindex</c> and is refused; a value type comes as a fresh copy each time.
    /// </summary>
    public LuaClassBuilder Constant(string name, object? value)
    {
        var m = _info.Static(this, name);
        m.IsConstant = true;
        m.Value = value;
        return this;
    }

    /// <summary>A metamethod of the instances ("__add", "__eq", "__tostring", ...).</summary>
    public LuaClassBuilder Meta(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _hasToString |= name == "__tostring";
        var L = _runtime.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _meta);
        LuaStack.PushString(L, name);
        _runtime.PushFunction(L, fn);
        lua_rawset(L, -3);
        lua_settop(L, -2);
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
        var id = _runtime.AddClass(_info);

        lua_rawgeti(L, LUA_REGISTRYINDEX, _meta);
        var meta = lua_gettop(L);
        if (IndexShim.Function != 0)
        {
            // Native __index: methods and getters from the members table, everything else through the managed one.
            AddGetters(L);
            LuaStack.PushString(L, "__index");
            lua_rawgeti(L, LUA_REGISTRYINDEX, _methods);
            lua_pushinteger(L, id);
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<nint, int>)IndexShim.Function, 2);
            lua_rawset(L, meta);
        }
        else
        {
            SetClosure(L, meta, "__index", &InstanceIndex, id);
        }

        SetClosure(L, meta, "__newindex", &InstanceNewIndex, id);
        LuaStack.PushString(L, "__name");
        LuaStack.PushString(L, FullName);
        lua_rawset(L, meta);
        if (!_hasToString)
        {
            LuaStack.PushString(L, "__tostring");
            lua_pushcclosure(L, &LuaRuntime.ObjectToString, 0);
            lua_rawset(L, meta);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, _cls);
        var cls = lua_gettop(L);
        lua_newtable(L);
        var clsMeta = lua_gettop(L);
        SetClosure(L, clsMeta, "__index", &StaticIndex, id);
        SetClosure(L, clsMeta, "__newindex", &StaticNewIndex, id);
        lua_setmetatable(L, cls);
        _runtime.RecordClassType(L, cls, _type);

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

        luaL_unref(L, LUA_REGISTRYINDEX, _cls);
        luaL_unref(L, LUA_REGISTRYINDEX, _methods);
    }

    // A getter goes in the members table as a light userdata (a method of the same name comes first, as in
    // the managed lookup), so the native __index calls it without the managed lookup.
    private void AddGetters(nint L)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, _methods);
        foreach (var (name, m) in _info.InstanceMembers)
        {
            if (m.Method == 0 && m.Getter != 0)
            {
                LuaStack.PushString(L, name);
                lua_pushlightuserdata(L, m.Getter);
                lua_rawset(L, -3);
            }
        }

        lua_settop(L, -2);
    }

    /// <summary>Keeps the name alive in the class's anchor table and returns its interned address.</summary>
    internal nint Intern(string name, int anchorRef)
    {
        var L = _runtime.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, anchorRef);
        LuaStack.PushString(L, name);
        var p = lua_topointer(L, -1);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        return p;
    }

    // The class id is upvalue 2 (1 is the trampoline's entry point).
    private void SetClosure(nint L, int table, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int id)
    {
        LuaStack.PushString(L, name);
        lua_pushinteger(L, id);
        _runtime.PushFunction(L, fn, 1);
        lua_rawset(L, table);
    }

    private static int NewTableRef(nint L)
    {
        lua_newtable(L);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Upvalue 2 in every closure here, and in the native __index.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ClassInfo ClassOf(nint L)
    {
        int ok;
        return LuaRuntime.FromState(L).ClassAt((int)lua_tointegerx(L, lua_upvalueindex(2), &ok));
    }

    // obj.k: a method is returned, a getter runs at once, anything else is nil (or an error when destroyed).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceIndex(nint L) => Guarded(L, &Index, "index");

    /// <summary>The same, called by the native __index in its own frame for what is not a method.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ShimIndex(nint L) => Guarded(L, &Index, "index");

    /// <summary>A getter the native __index found, called in its own frame (object at 1; it pushes the value on top).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ShimGet(nint L, nint getter)
    {
        try
        {
            return ((delegate*<nint, int>)getter)(L);
        }
        catch (Exception e)
        {
            // Generated getters catch their own; a hand-written one may not.
            return LuaStack.RaiseError(L, LuaStack.ErrorText("index", e));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceNewIndex(nint L) => Guarded(L, &NewIndex, "newindex");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticIndex(nint L) => Guarded(L, &ClassIndex, "index");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticNewIndex(nint L) => Guarded(L, &ClassNewIndex, "newindex");

    // Runs a lookup body and raises the error it names or throws. The bodies are methods of their own, outside
    // the try block: on 64-bit the JIT makes no Lua call inside a try a direct call.
    private static int Guarded(nint L, delegate*<nint, out string?, int> body, string what)
    {
        string? error;
        try
        {
            var n = body(L, out error);
            if (error is null)
            {
                return n;
            }
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText(what, e);
        }

        return LuaStack.RaiseError(L, error);
    }

    private static int Index(nint L, out string? error)
    {
        error = null;
        var cls = ClassOf(L);
        var runtime = LuaRuntime.FromState(L);
        // The class's own members, then those of its registered base classes (a Button has a Selectable's).
        for (var c = cls; c is not null; c = c.Base(runtime))
        {
            var m = c.FindInstance(L, 2);
            if (m is null)
            {
                continue;
            }

            if (m.Method != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, m.Method);
                return 1;
            }

            if (m.Getter != 0)
            {
                return ((delegate*<nint, int>)m.Getter)(L);
            }
        }

        if (LuaStack.ToAny(L, 1) is EngineObject { IsDestroyed: true } eo)
        {
            error = LuaStack.Destroyed(eo).Message + " (reading '" + LuaStack.ToDisplayString(L, 2) + "')";
            return 0;
        }

        // A static variable reads through an instance too (AppConfig.Instance.Version), as C# callers know it.
        var s = cls.FindStatic(L, 2);
        if (s is { Getter: not 0 })
        {
            return ((delegate*<nint, int>)s.Getter)(L);
        }

        if (s is { IsConstant: true })
        {
            LuaStack.PushAny(L, s.Value);
            return 1;
        }

        lua_pushnil(L);
        return 1;
    }

    private static int NewIndex(nint L, out string? error)
    {
        error = null;
        var cls = ClassOf(L);
        var runtime = LuaRuntime.FromState(L);
        var m = cls.FindInstance(L, 2);
        for (var b = cls.Base(runtime); b is not null && m is not { Setter: not 0 }; b = b.Base(runtime))
        {
            m = b.FindInstance(L, 2) ?? m;
        }

        if (m is { Setter: not 0 })
        {
            // The setter reads the value at 2; the copy left at 3 is never read.
            lua_copy(L, 3, 2);
            return ((delegate*<nint, int>)m.Setter)(L);
        }

        if (LuaStack.ToAny(L, 1) is EngineObject { IsDestroyed: true } eo)
        {
            error = LuaStack.Destroyed(eo).Message + " (writing '" + LuaStack.ToDisplayString(L, 2) + "')";
        }
        else
        {
            error = m is not null
                ? cls.FullName + "." + LuaStack.ToDisplayString(L, 2) + " is read-only"
                : cls.FullName + " has no member '" + LuaStack.ToDisplayString(L, 2) + "'";
        }

        return 0;
    }

    private static int ClassIndex(nint L, out string? error)
    {
        error = null;
        var m = ClassOf(L).FindStatic(L, 2);
        if (m is { Getter: not 0 })
        {
            return ((delegate*<nint, int>)m.Getter)(L);
        }

        if (m is { IsConstant: true })
        {
            LuaStack.PushAny(L, m.Value);
            return 1;
        }

        lua_pushnil(L);
        return 1;
    }

    // Only variables with a setter take a value: read-only ones, constants and names the class does not have are
    // refused with the member's name, so a script cannot shadow them for every other script.
    private static int ClassNewIndex(nint L, out string? error)
    {
        error = null;
        var cls = ClassOf(L);
        var m = cls.FindStatic(L, 2);
        if (m is { Setter: not 0 })
        {
            lua_rotate(L, 1, -2);
            lua_settop(L, 1);
            return ((delegate*<nint, int>)m.Setter)(L);
        }

        var key = LuaStack.ToDisplayString(L, 2);
        error = m is not null ? cls.FullName + "." + key + " is read-only"
            : lua_type(L, 2) == LUA_TNIL ? cls.FullName + ": index is nil"
            : key is "nan" or "-nan" ? cls.FullName + ": index is NaN"
            : cls.FullName + " has no member '" + key + "'";
        return 0;
    }
}
