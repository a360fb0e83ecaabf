using Tessera.Engine;
using Tessera.Lua;

namespace Tessera.Framework;

/// <summary>
/// The Lua host. Creating it builds a Lua VM with its script loader and binds the script-visible API; nothing runs
/// until <see cref="InitStart"/>, which prepares the loader, attaches the frame looper and runs "main.lua".
/// The application plugs in what is its own through <see cref="Setup"/>.
/// </summary>
public class LuaManager : Component
{
    /// <summary>The start script.</summary>
    public const string MainScript = "main.lua";

    private LuaLooper? _looper;
    private EntryPointSlot[] _entryPoints = [];

    /// <summary>What the application supplies to every Lua host it creates.</summary>
    public static LuaHostSetup Setup { get; set; } = new();

    /// <summary>The VM; null once closed.</summary>
    public LuaRuntime? Runtime { get; private set; }

    /// <summary>The script loader; null once closed.</summary>
    public LuaFileLoader? Loader { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>Prepares the loader (index, search path or script bundles), attaches the frame looper and runs the start script.</summary>
    public void InitStart()
    {
        var runtime = Runtime ?? throw new InvalidOperationException("The Lua host is closed.");
        Setup.PrepareLoader?.Invoke(Loader!);
        _looper = SceneObject.AddComponent<LuaLooper>();
        _looper.Host = this;
        IsStarted = true;
        runtime.DoFile(MainScript);
    }

    /// <summary>
    /// Calls the global Lua function at <paramref name="dottedName"/> and returns its results; null when the host is
    /// closed or there is no such function (the runtime logs that once).
    /// </summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args) =>
        Runtime is { IsClosed: false } runtime ? runtime.CallFunction(dottedName, args) : null;

    /// <summary>
    /// Calls the global Lua function <paramref name="module"/>.<paramref name="func"/> with one argument, through an
    /// entry point kept for the pair: the per-frame path, which builds no name and boxes nothing. Null as
    /// <see cref="CallFunction(string, object?[])"/>.
    /// </summary>
    public object?[]? CallFunction<T1>(string module, string func, T1 arg1) =>
        Runtime is { IsClosed: false } runtime ? EntryPointFor(runtime, module, func).Call(arg1) : null;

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
        Loader = null;
        IsStarted = false;
    }

    protected override void OnCreate()
    {
        var runtime = new LuaRuntime();
        Loader = Setup.CreateLoader?.Invoke() ?? new LuaFileLoader();
        runtime.Loader = Loader;
        Runtime = runtime;
        Setup.BindApi?.Invoke(runtime);
    }

    protected override void OnDestroy() => Close();

    // The callers pass literals, so the names usually match by reference; a handful of pairs at most.
    private LuaEntryPoint EntryPointFor(LuaRuntime runtime, string module, string func)
    {
        foreach (var slot in _entryPoints)
        {
            if (slot.Module == module && slot.Func == func)
            {
                return slot.EntryPoint;
            }
        }

        var entry = runtime.EntryPoint(module + "." + func);
        _entryPoints = [.. _entryPoints, new EntryPointSlot(module, func, entry)];
        return entry;
    }

    private sealed record EntryPointSlot(string Module, string Func, LuaEntryPoint EntryPoint);
}

/// <summary>The application's part of every Lua host: its loader, the API it binds, what it does before the start script.</summary>
public sealed class LuaHostSetup
{
    /// <summary>Makes the script loader (default: a plain loader).</summary>
    public Func<LuaFileLoader>? CreateLoader { get; init; }

    /// <summary>Registers the script-visible classes in a new VM.</summary>
    public Action<LuaRuntime>? BindApi { get; init; }

    /// <summary>Runs at start, before the start script: read the index, add search paths or bundles.</summary>
    public Action<LuaFileLoader>? PrepareLoader { get; init; }
}

/// <summary>
/// The frame looper of a started Lua host: once per frame, after the late ticks, it lets the VM release
/// references that other threads dropped. The collector paces itself by what Lua allocates.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    internal LuaManager? Host { get; set; }

    protected override void LateUpdate() => Host?.Runtime?.Step();
}
