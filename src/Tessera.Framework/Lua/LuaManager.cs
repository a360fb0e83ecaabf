using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Framework.Lua;

/// <summary>
/// The Lua host. Creating it builds a Lua VM with its script loader and binds the script-visible API; nothing runs
/// until <see cref="InitStart"/>, which prepares the loader, attaches the frame looper and runs "main.lua".
/// The application plugs in what is its own through <see cref="Setup"/>.
/// </summary>
[StoredName("Tessera.Framework.LuaManager")]
public unsafe class LuaManager : Component
{
    /// <summary>The start script.</summary>
    public const string MainScript = "main.lua";

    private LuaLooper? _looper;
    private EntryPointSlot[] _entryPoints = [];
    private EntryPointSlot? _lastEntryPoint;

    /// <summary>What the application supplies to every Lua host it creates.</summary>
    public static LuaHostSetup Setup { get; set; } = new();

    /// <summary>The exit code a script asked for with <c>os.exit</c>; null when none did.</summary>
    public static int? ExitCode { get; set; }

    /// <summary>The VM; null once closed.</summary>
    public LuaRuntime? Runtime { get; private set; }

    /// <summary>The script loader; null once closed.</summary>
    public LuaFileLoader? Loader { get; private set; }

    /// <summary>True from the start script's run on, unless it failed; otherwise no named function is called.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Prepares the loader (index, search path or script bundles), attaches the frame looper and runs the start script.</summary>
    public void InitStart()
    {
        var runtime = Runtime ?? throw new InvalidOperationException("The Lua host is closed.");
        Setup.PrepareLoader?.Invoke(Loader!);
        _looper = SceneObject.AddComponent<LuaLooper>();
        _looper.Host = this;
        IsStarted = true;
        try
        {
            runtime.DoFile(MainScript);
        }
        catch
        {
            // A half-run start script defined what it liked; the quit code would only find what is missing.
            IsStarted = false;
            throw;
        }
    }

    /// <summary>
    /// Calls the global Lua function at <paramref name="dottedName"/> and returns its results; null when the host is
    /// closed or its start script did not run to its end (nothing is called and nothing is logged) or there is no such
    /// function (the runtime logs that once).
    /// </summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args) =>
        IsStarted && Runtime is { IsClosed: false } runtime ? runtime.CallFunction(dottedName, args) : null;

    /// <summary>
    /// Calls the global Lua function <paramref name="module"/>.<paramref name="func"/> with one argument, through an
    /// entry point kept for the pair: the per-frame path, which builds no name and boxes nothing. Null as
    /// <see cref="CallFunction(string, object?[])"/>.
    /// </summary>
    public object?[]? CallFunction<T1>(string module, string func, T1 arg1) =>
        IsStarted && Runtime is { IsClosed: false } runtime ? EntryPointFor(runtime, module, func).Call(arg1) : null;

    /// <summary>A full Lua garbage collection.</summary>
    public void LuaGC() => Runtime?.Collect();

    /// <summary>Destroys the frame looper, disposes the VM and drops the loader.</summary>
    public void Close()
    {
        if (_looper is not null)
        {
            EngineObject.Destroy(_looper);
            _looper = null;
        }

        Runtime?.Dispose();
        Runtime = null;
        _entryPoints = [];
        _lastEntryPoint = null;
        Loader = null;
        IsStarted = false;
    }

    protected override void OnCreate()
    {
        var runtime = new LuaRuntime();
        Loader = Setup.CreateLoader?.Invoke() ?? new LuaFileLoader();
        runtime.Loader = Loader;
        Runtime = runtime;
        InstallHostFunctions(runtime);
        Setup.BindApi?.Invoke(runtime);
    }

    // "print" also reaches the log, and "os.exit" takes the normal quit (code 4, the scripts' unload, saved
    // preferences) instead of ending the process under the engine's feet. The text is made in Lua, so a
    // failing __tostring raises there, never across the C# frame; the sink hands it back with control
    // characters escaped, so a printed server answer cannot drive the terminal.
    private static void InstallHostFunctions(LuaRuntime runtime)
    {
        runtime.RegisterFunction("print", &LogLine);
        runtime.RegisterFunction("os.exit", &Exit);
        runtime.DoString("""
            local sink, tostring, select, concat, stdout = print, tostring, select, table.concat, io.stdout
            print = function(...)
              local parts = {}
              for i = 1, select("#", ...) do parts[i] = tostring((select(i, ...))) end
              local line = sink(concat(parts, "\t"))
              stdout:write(line, "\n")
              stdout:flush()
            end
            """, "print");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogLine(nint L)
    {
        var line = "";
        try
        {
            line = LogText.Escape(LuaStack.ToDisplayString(L, 1));
            Log.Write(LogLevel.Info, line, toConsole: false);
        }
        catch (Exception)
        {
            // Logging must never raise into Lua.
        }

        LuaStack.PushString(L, line);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Exit(nint L)
    {
        try
        {
            var isNumber = 1;
            var code = lua_type(L, 1) switch
            {
                LUA_TNONE or LUA_TNIL => 0,
                LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
                _ => (int)Math.Clamp(lua_tointegerx(L, 1, &isNumber), 0, 255),
            };
            if (lua_type(L, 1) > LUA_TBOOLEAN && isNumber == 0)
            {
                code = 1;
            }

            ExitCode = code;
            Log.Info("os.exit(" + code + "): quitting after this frame");
            if (EngineLoop.IsRunning)
            {
                EngineLoop.Current.RequestQuit();
            }
        }
        catch (Exception)
        {
            // Nothing may raise into Lua here.
        }

        return 0;
    }

    protected override void OnDestroy() => Close();

    // The callers pass literals, so the names usually match by reference; a handful of pairs at most.
    private LuaEntryPoint EntryPointFor(LuaRuntime runtime, string module, string func)
    {
        if (_lastEntryPoint is { } last && ReferenceEquals(last.Module, module) && ReferenceEquals(last.Func, func))
        {
            return last.EntryPoint;
        }

        foreach (var slot in _entryPoints)
        {
            if (slot.Module == module && slot.Func == func)
            {
                _lastEntryPoint = slot;
                return slot.EntryPoint;
            }
        }

        var entry = runtime.EntryPoint(module + "." + func);
        var added = new EntryPointSlot(module, func, entry);
        _entryPoints = [.. _entryPoints, added];
        _lastEntryPoint = added;
        return entry;
    }

    private sealed record EntryPointSlot(string Module, string Func, LuaEntryPoint EntryPoint);
}
