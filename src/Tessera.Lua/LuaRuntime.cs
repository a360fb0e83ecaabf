using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Lua.Binding;
using Tessera.Lua.Modules;
using Tessera.Lua.Native;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

/// <summary>
/// One Lua 5.4 state with the standard libraries, UTF-8 strings, the binding tables, the <c>cjson</c> and
/// <c>bit</c> modules and a <c>require</c> that reads through <see cref="Loader"/>. Use it from one thread
/// (the thread that created it).
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    private static readonly Lock s_lock = new();
    private static LuaRuntime?[] s_runtimes = new LuaRuntime?[4];

    private readonly int _index;
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();

    // How many references wait in the queue: every call into the runtime reads it, a plain int costs one load.
    private int _pendingCount;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metaByType = [];
    private readonly Dictionary<Type, int> _metaResolved = [];
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _delegateFactories = [];
    private readonly Dictionary<string, byte[][]> _dottedNames = new(StringComparer.Ordinal);
    private object?[] _objects = new object?[256];
    private int[] _generations = new int[256];
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int _nextSlot = 1;
    private int _cacheRef;
    private int _slotVersion;
    private Type? _lastType;
    private int _lastMeta;
    private int _objectMetaRef;

    /// <summary>Metatable references of the bound value types, by value tag.</summary>
    internal readonly int[] ValueMeta = new int[LuaStack.TagCount];
    private int _tracebackRef;
    private readonly List<ClassInfo> _classes = [];
    private readonly Dictionary<Type, ClassInfo> _classByType = [];
    private string? _lastTraceback;
    private (string Text, Exception Cause)? _lastBoundFailure;
    private int _wrapRef;
    private int _depth;
    private bool _closing;
    private LuaFileLoader? _loader;
    private LuaHeap* _heap;
    private LuaValue? _heldError;

    internal CJsonSettings CJsonSettings { get; } = new();

    public LuaRuntime()
    {
        State = LuaHeap.NewState(DefaultMemoryLimit(), out _heap);
        if (State == 0)
        {
            throw new OutOfMemoryException("Lua could not create a state.");
        }

        _ownerThread = Environment.CurrentManagedThreadId;
        lock (s_lock)
        {
            var i = Array.IndexOf(s_runtimes, null, 1);
            if (i < 0)
            {
                i = s_runtimes.Length;
                Array.Resize(ref s_runtimes, s_runtimes.Length * 2);
            }

            s_runtimes[i] = this;
            _index = i;
        }

        _heap->Runtime = _index;
        *lua_getextraspace(State) = (nint)_heap;
        luaL_openlibs(State);
        Setup();
    }

    /// <summary>The main Lua thread; valid until <see cref="Dispose"/>.</summary>
    public nint State { get; private set; }

    public bool IsClosed => State == 0;

    /// <summary>
    /// The file loader every <c>require</c>, <c>dofile</c>, <c>loadfile</c> and <see cref="DoFile"/> reads
    /// through: the one set here, else <see cref="LuaFileLoader.Instance"/>, else a new default loader.
    /// </summary>
    public LuaFileLoader Loader
    {
        get => _loader ?? LuaFileLoader.Instance ?? (_loader = new LuaFileLoader());
        set => _loader = value;
    }

    /// <summary>The runtime that owns a Lua thread (main state or coroutine).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaRuntime FromState(nint L) => s_runtimes[LuaHeap.Of(L)->Runtime]!;

    // ------------------------------------------------------------------ running code

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        var L = PrepareCall();
        var h = PushHandler(L);
        LoadChunk(L, Encoding.UTF8.GetBytes(code), "=" + chunkName, h);
        return EndCallWithResults(L, h, 0);
    }

    /// <summary>Runs a script file read through <see cref="Loader"/> ("a/b" or "a/b.lua") and returns its results.</summary>
    public object?[] DoFile(string fileName)
    {
        var L = PrepareCall();
        var h = PushHandler(L);
        if (LoadThroughLoader(L, fileName) != 1)
        {
            var message = LuaStack.ToDisplayString(L, -1);
            lua_settop(L, h - 1);
            throw new LuaScriptException(message, null);
        }

        return EndCallWithResults(L, h, 0);
    }

    /// <summary>Calls Lua's <c>require</c> and returns the module value.</summary>
    public object? Require(string moduleName)
    {
        var L = PrepareCall();
        var h = PushHandler(L);
        lua_getglobal(L, "require");
        LuaStack.PushString(L, moduleName);
        CallKeep(L, h, 1, 1);
        var v = LuaStack.ToAny(L, -1);
        lua_settop(L, h - 1);
        return v;
    }

    /// <summary>
    /// Calls the function at a dotted path from the globals ("LuaEntry.OnLuaGlobalCall"). Returns its
    /// results, or null with one warning in the log when there is no function there. A Lua error is thrown
    /// as <see cref="LuaScriptException"/>.
    /// </summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args)
    {
        var h = BeginDottedCall(dottedName, out var L);
        if (h == 0)
        {
            return null;
        }

        var n = 0;
        if (args is not null)
        {
            LuaStack.EnsureStack(L, args.Length);
            foreach (var a in args)
            {
                LuaStack.PushAny(L, a);
            }

            n = args.Length;
        }

        return EndCallWithResults(L, h, n);
    }

    // The error handler's index, with the function at the dotted path pushed above it; 0, with the stack as it
    // was and one warning, when there is no function there.
    private int BeginDottedCall(string dottedName, out nint L)
    {
        L = PrepareCall();
        var h = PushHandler(L);
        if (!PushDotted(L, dottedName) || lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, h - 1);
            Log.Warning("Lua function not found: " + dottedName);
            return 0;
        }

        return h;
    }

    /// <summary><see cref="CallFunction(string, object?[])"/> with one argument, passed without boxing.</summary>
    public object?[]? CallFunction<T1>(string dottedName, T1 arg1)
    {
        var h = BeginDottedCall(dottedName, out var L);
        if (h == 0)
        {
            return null;
        }

        LuaStack.Push(L, arg1);
        return EndCallWithResults(L, h, 1);
    }

    /// <summary><see cref="CallFunction(string, object?[])"/> with two arguments, passed without boxing.</summary>
    public object?[]? CallFunction<T1, T2>(string dottedName, T1 arg1, T2 arg2)
    {
        var h = BeginDottedCall(dottedName, out var L);
        if (h == 0)
        {
            return null;
        }

        LuaStack.Push(L, arg1);
        LuaStack.Push(L, arg2);
        return EndCallWithResults(L, h, 2);
    }

    /// <summary>A reference to the function at a dotted path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        var L = PrepareCall();
        var top = lua_gettop(L);
        LuaFunction? f = null;
        if (PushDotted(L, dottedName) && lua_type(L, -1) == LUA_TFUNCTION)
        {
            f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }

        lua_settop(L, top);
        return f;
    }

    /// <summary>The value at a dotted path from the globals, converted as <see cref="LuaStack.ToAny"/> does.</summary>
    public object? GetGlobal(string dottedName)
    {
        var L = PrepareCall();
        var top = lua_gettop(L);
        var v = PushDotted(L, dottedName) ? LuaStack.ToAny(L, -1) : null;
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets the value at a dotted path, creating missing tables on the way.</summary>
    public void SetGlobal(string dottedName, object? value)
    {
        var L = PrepareCall();
        var top = PushParentAndKey(L, dottedName);
        LuaStack.PushAny(L, value);
        lua_settop(L, top + 3);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>A new empty table held by C#.</summary>
    public LuaTable NewTable()
    {
        var L = PrepareCall();
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a full garbage collection and releases references whose holders were collected.</summary>
    public void Collect()
    {
        var L = PrepareCall();
        _depth++;
        try
        {
            lua_gc(L, LUA_GCCOLLECT, 0);
        }
        finally
        {
            _depth--;
        }

        DrainUnrefs();
        SweepSlots();
    }

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryBytes
    {
        get
        {
            var L = PrepareCall();
            return (lua_gc(L, LUA_GCCOUNT, 0) * 1024L) + lua_gc(L, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>
    /// The most memory Lua code may allocate, in bytes (0, the default: no limit other than the system's).
    /// Past it a script gets Lua's "not enough memory" error; C# code is never refused, and a bound call that
    /// went past it raises that error once it returns. <c>TESSERA_LUA_MEMORY_LIMIT</c> sets the initial value.
    /// </summary>
    public long MemoryLimit
    {
        get => IsClosed ? 0 : (long)_heap->Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            PrepareCall();
            _heap->Limit = (nuint)value;
        }
    }

    private static nuint DefaultMemoryLimit() =>
        ulong.TryParse(Environment.GetEnvironmentVariable("TESSERA_LUA_MEMORY_LIMIT"), out var limit) ? (nuint)limit : 0;

    /// <summary>Number of C# objects Lua currently holds.</summary>
    public int HeldObjectCount => _slotOf.Count;

    /// <summary>
    /// Closes the state. Refused (<see cref="InvalidOperationException"/>) from another thread and while Lua code
    /// of this runtime is running, e.g. from inside a bound call: the state would vanish under the running code.
    /// </summary>
    public void Dispose()
    {
        var L = State;
        if (L == 0)
        {
            return;
        }

        CheckThread();
        if (_depth > 0 || _closing)
        {
            throw new InvalidOperationException("The Lua runtime cannot be disposed while its Lua code is running.");
        }

        // Finalisers of script tables may call bound functions inside lua_close; the state looks open until then.
        _closing = true;
        lua_close(L);
        State = 0;
        LuaHeap.Free(_heap);
        _heap = null;
        Array.Clear(_objects);
        _slotOf.Clear();
        lock (s_lock)
        {
            s_runtimes[_index] = null;
        }
    }

    internal int OwnerThread => _ownerThread;

    /// <summary>Throws <see cref="InvalidOperationException"/> when called from a thread other than the owner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            ThrowWrongThread();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowWrongThread() => throw new InvalidOperationException(
        "The Lua runtime belongs to thread " + _ownerThread + " and was called from thread "
        + Environment.CurrentManagedThreadId + "; hand the work to the owner thread instead.");

    public void ThrowIfClosed()
    {
        if (State == 0)
        {
            throw new ObjectDisposedException(nameof(LuaRuntime), "The Lua runtime has been closed.");
        }
    }

    // ------------------------------------------------------------------ registration

    /// <summary>Starts registering a class (used by generated binding code and by hand-written bindings).</summary>
    public LuaClassBuilder RegisterClass(Type type, string module, string name) => new(this, type, module, name);

    /// <summary>Registers an enum as a table of its names and integer values.</summary>
    public void RegisterEnum(Type enumType, string module, string name)
    {
        var L = PrepareCall();
        var top = lua_gettop(L);
        PushModule(L, module);
        lua_newtable(L);
        var underlying = Enum.GetUnderlyingType(enumType);

        // Names and raw values come in the same order; raw values need no generated code, so this runs ahead-of-time compiled too.
        var names = Enum.GetNames(enumType);
        var values = Enum.GetValuesAsUnderlyingType(enumType);
        for (var i = 0; i < names.Length; i++)
        {
            var value = values.GetValue(i)!;
            LuaStack.PushString(L, names[i]);
            if (underlying == typeof(ulong))
            {
                lua_pushinteger(L, unchecked((long)Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
            }

            lua_rawset(L, -3);
        }

        RecordClassType(L, lua_gettop(L), enumType);
        LuaStack.PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Registers a callback type: a Lua function passed where a bound member expects
    /// <typeparamref name="T"/> is wrapped by <paramref name="factory"/>.
    /// </summary>
    public void RegisterDelegate<T>(Func<LuaFunction, T> factory)
        where T : Delegate => _delegateFactories[typeof(T)] = factory;

    public bool IsDelegateRegistered(Type delegateType) => _delegateFactories.ContainsKey(delegateType);

    /// <summary>Sets a C function at a dotted path ("IsNull", "Tessera.Foo").</summary>
    public void RegisterFunction(string dottedName, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        var L = PrepareCall();
        var top = PushParentAndKey(L, dottedName);
        PushFunction(L, fn);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>
    /// Pushes a bound C# function, taking <paramref name="upvalues"/> values from the stack as its upvalues 2 and
    /// up (upvalue 1 holds the entry point). It is entered through the native trampoline, which raises the error
    /// a failing function leaves (see <see cref="LuaStack.RaiseError"/>) after the C# frame is gone; without the
    /// native helpers a small Lua wrapper raises it instead.
    /// </summary>
    public void PushFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int upvalues = 0)
    {
        lua_pushlightuserdata(L, (nint)fn);
        lua_insert(L, -1 - upvalues);
        var call = IndexShim.Call;
        if (call != 0)
        {
            lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<nint, int>)call, upvalues + 1);
            return;
        }

        lua_pushcclosure(L, &LuaHeap.ManagedCall, upvalues + 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        lua_insert(L, -2);
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
        {
            var message = LuaStack.ToDisplayString(L, -1);
            lua_settop(L, -2);
            throw new LuaScriptException(message, null);
        }
    }

    /// <summary>Pushes the table that holds a dotted path's last part (made on the way) and that part; returns the old top.</summary>
    private int PushParentAndKey(nint L, string dottedName)
    {
        var top = lua_gettop(L);
        var dot = dottedName.LastIndexOf('.');
        if (dot < 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        }
        else
        {
            PushModule(L, dottedName[..dot]);
        }

        LuaStack.PushString(L, dottedName[(dot + 1)..]);
        return top;
    }

    internal Delegate? MakeDelegate(Type delegateType, LuaFunction function) =>
        _delegateFactories.TryGetValue(delegateType, out var f) ? f(function) : null;

    internal void SetTypeMetatable(Type type, int metaRef)
    {
        _metaByType[type] = metaRef;
        _metaResolved.Clear();
        _lastType = null;
    }

    /// <summary>Pushes the module table at a dotted path (created when missing; "" is the globals).</summary>
    internal void PushModule(nint L, string module)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        if (module.Length == 0)
        {
            return;
        }

        foreach (var part in module.Split('.'))
        {
            LuaStack.PushString(L, part);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_newtable(L);
                LuaStack.PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }

            lua_remove(L, -2);
        }
    }

    internal int AddClass(ClassInfo info)
    {
        _classes.Add(info);
        if (info.Type is { } type)
        {
            _classByType[type] = info;
        }

        return _classes.Count - 1;
    }

    /// <summary>The class registered for <paramref name="type"/>'s nearest base type, or null.</summary>
    internal ClassInfo? BaseClassOf(Type type)
    {
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (_classByType.TryGetValue(b, out var info))
            {
                return info;
            }
        }

        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ClassInfo ClassAt(int id) => _classes[id];

    // ------------------------------------------------------------------ references and calls

    internal void QueueUnref(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    internal void ReleaseRef(int reference)
    {
        if (State == 0)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != _ownerThread)
        {
            QueueUnref(reference);
            return;
        }

        luaL_unref(State, LUA_REGISTRYINDEX, reference);
    }

    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(State, LUA_REGISTRYINDEX, r);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint PrepareCall()
    {
        var L = State;
        if (L == 0)
        {
            ThrowIfClosed();
        }

        CheckThread();
        if (_pendingCount != 0)
        {
            DrainUnrefs();
        }

        return L;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PushHandler(nint L)
    {
        lua_checkstack(L, 8);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
        return lua_gettop(L);
    }

    /// <summary>Pushes the traceback handler and the function; returns the handler's index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginCall(nint L, LuaFunction function)
    {
        PrepareCall();
        var h = PushHandler(L);
        function.PushChecked(L);
        return h;
    }

    /// <summary>Calls and drops everything down to (and with) the handler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndCall(nint L, int handler, int nargs, int nresults)
    {
        CallKeep(L, handler, nargs, nresults);
        lua_settop(L, handler - 1);
    }

    /// <summary>Calls and leaves the results above the handler.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CallKeep(nint L, int handler, int nargs, int nresults)
    {
        // Only Lua code runs inside: its allocations may fail as Lua's own do.
        var heap = _heap;
        var running = heap->LuaRunning;
        var pending = heap->Pending;
        heap->LuaRunning = 1;
        heap->Pending = 0;
        _depth++;
        var status = lua_pcallk(L, nargs, nresults, handler, 0, 0);
        _depth--;
        heap->LuaRunning = running;
        heap->Pending = pending;
        if (status != LUA_OK)
        {
            throw PopError(L, handler);
        }
    }

    internal object?[] EndCallWithResults(nint L, int handler, int nargs)
    {
        CallKeep(L, handler, nargs, LUA_MULTRET);
        var n = lua_gettop(L) - handler;
        var results = n == 0 ? [] : new object?[n];
        for (var i = 0; i < n; i++)
        {
            results[i] = LuaStack.ToAny(L, handler + 1 + i);
        }

        lua_settop(L, handler - 1);
        return results;
    }

    // The error value itself goes with the exception, so a table thrown by a script keeps its fields and
    // identity when C# passes it on.
    private LuaScriptException PopError(nint L, int handler)
    {
        var message = LuaStack.ToDisplayString(L, -1);
        var traceback = _lastTraceback;
        _lastTraceback = null;
        var cause = _lastBoundFailure is { } failure && message.Contains(failure.Text, StringComparison.Ordinal) ? failure.Cause : null;
        _lastBoundFailure = null;
        if (lua_type(L, -1) == LUA_TSTRING && lua_rawlen(L, -1) > LuaStack.DisplayLimit)
        {
            // Held until the next long one or the next frame: a script raising one per frame must not pile
            // them up behind exceptions the .NET collector has not got to yet.
            _heldError?.Dispose();
            var held = _heldError = new LuaValue(this, luaL_ref(L, LUA_REGISTRYINDEX));
            lua_settop(L, handler - 1);
            return new LuaScriptException(message, traceback, held, cause);
        }

        object? value;
        try
        {
            value = LuaStack.ToAny(L, -1);
        }
        catch (Exception)
        {
            value = message;
        }

        lua_settop(L, handler - 1);
        return new LuaScriptException(message, traceback, value, cause);
    }

    private void LoadChunk(nint L, byte[] bytes, string chunkName, int handler)
    {
        var name = LuaStack.Utf8Z(chunkName);
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        fixed (byte* textOnly = "t"u8)
        {
            status = luaL_loadbufferx(L, b, (nuint)bytes.Length, n, textOnly);
        }

        if (status != LUA_OK)
        {
            var message = LuaStack.ToDisplayString(L, -1);
            lua_settop(L, handler - 1);
            throw new LuaScriptException(message, null);
        }
    }

    /// <summary>
    /// Pushes the value at a dotted path, reading tables raw (no metamethod may run here: this is called from
    /// inside bound functions too); false and nothing pushed when a step is not a table.
    /// </summary>
    private bool PushDotted(nint L, string dottedName)
    {
        if (!_dottedNames.TryGetValue(dottedName, out var parts))
        {
            parts = [.. dottedName.Split('.').Select(LuaStack.Utf8Z)];
            _dottedNames[dottedName] = parts;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        for (var i = 0; i < parts.Length; i++)
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                return false;
            }

            fixed (byte* k = parts[i])
            {
                lua_pushlstring(L, k, (nuint)(parts[i].Length - 1));
            }

            lua_rawget(L, -2);
            lua_remove(L, -2);
        }

        return true;
    }

    private static void lua_getglobal(nint L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaStack.PushString(L, name);
        lua_rawget(L, -2);
        lua_remove(L, -2);
    }

    // ------------------------------------------------------------------ setup

    private void Setup()
    {
        var L = State;
        SetCollectorMode(L);
        lua_newtable(L);
        lua_newtable(L);
        LuaStack.PushString(L, "__mode");
        LuaStack.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        SetupCycleMark(L);

        lua_pushcclosure(L, &Traceback, 0);
        _tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        lua_setwarnf(L, &Warn, 0);
        if (IndexShim.Call == 0)
        {
            SetupWrapper(L);
        }

        lua_newtable(L);
        LuaStack.PushString(L, "__tostring");
        lua_pushcclosure(L, &ObjectToString, 0);
        lua_rawset(L, -3);
        LuaStack.PushString(L, "__name");
        LuaStack.PushString(L, "System.Object");
        lua_rawset(L, -3);
        _objectMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);

        RegisterFunction("IsNull", &IsNullFn);
        InstallDebugGuards();
        RegisterTypeOf();
        ValueTypeBindings.Register(this);
        RuntimeExports.Register(this);
        CJson.Register(this);
        Bit.Register(this);
        Compat51.Register(this);
        InstallLoader();
    }

    // The managed fallback of the native trampoline: a bound function that fails returns the error mark and
    // its error value, and this wrapper raises the value from Lua.
    private void SetupWrapper(nint L)
    {
        var h = PushHandler(L);
        LoadChunk(L, Encoding.UTF8.GetBytes("""
            local mark, error, rawequal = ...
            local function check(a, ...)
              if rawequal(a, mark) then error((...), 0) end
              return a, ...
            end
            return function(f) return function(...) return check(f(...)) end end
            """), "=bound", h);
        lua_pushlightuserdata(L, LuaStack.ErrorMark);
        lua_getglobal(L, "error");
        lua_getglobal(L, "rawequal");
        CallKeep(L, h, 3, 1);
        _wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, h - 1);
    }

    // Lua's warnings (among them errors inside __gc, which Lua never raises) go to the log, one per message.
    [ThreadStatic]
#pragma warning disable IDE1006 // thread-static: t_, as the runtime names them
    private static StringBuilder? t_warning;
#pragma warning restore IDE1006

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Warn(nint ud, byte* message, int toContinue)
    {
        try
        {
            var text = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)message) ?? "";
            var pending = t_warning ??= new StringBuilder();
            if (pending.Length == 0 && toContinue == 0 && text.StartsWith('@'))
            {
                return; // a control message ("@on", "@off"): warnings are always logged here
            }

            pending.Append(text);
            if (toContinue == 0)
            {
                Log.Warning("Lua warning: " + pending);
                pending.Clear();
            }
        }
        catch (Exception)
        {
            // Nothing may escape into Lua; a warning that cannot be written is dropped.
        }
    }

    /// <summary>
    /// Keeps the exception behind the error a bound function is raising, so the call that catches the error
    /// (its message holds <paramref name="text"/>) can say where in C# it came from. One is kept: the next
    /// caught error, or the next frame, drops it.
    /// </summary>
    internal void NoteBoundFailure(string text, Exception cause) => _lastBoundFailure = (text, cause);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Traceback(nint L)
    {
        using var mode = LuaHeap.EnterManaged(L);
        luaL_traceback(L, L, null, 1);
        var rt = FromState(L);
        rt._lastTraceback = LuaStack.ToDisplayString(L, -1);
        lua_settop(L, -2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ObjectToString(nint L)
    {
        using var mode = LuaHeap.EnterManaged(L);
        try
        {
            var obj = LuaStack.ToAny(L, 1);
            LuaStack.PushString(L, obj is EngineObject { IsDestroyed: true } eo
                ? "destroyed " + eo.GetType().Name
                : obj?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            // tostring runs from places that must not raise (error texts); say what happened instead.
            LuaStack.PushString(L, "(" + e.GetType().Name + " in ToString)");
            return 1;
        }
    }

    /// <summary>IsNull(x): true for nil and for a destroyed engine object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNullFn(nint L)
    {
        var t = lua_type(L, 1);
        var isNull = t is LUA_TNIL or LUA_TNONE
            || (t == LUA_TUSERDATA && LuaStack.ToAny(L, 1) is null or EngineObject { IsDestroyed: true });
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }
}
