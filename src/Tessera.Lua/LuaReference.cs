using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>
/// A value held in the Lua registry on behalf of C#. <see cref="Dispose"/> releases it; disposing twice, or
/// after the runtime has closed, does nothing. A reference that is never disposed is released on the
/// runtime's thread at its next call after the finalizer ran, never from the finalizer thread.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaRuntime runtime, int reference)
    {
        Runtime = runtime;
        _ref = reference;
    }

    ~LuaReference()
    {
        var r = _ref;
        if (r > 0)
        {
            Runtime.QueueUnref(r);
        }
    }

    public LuaRuntime Runtime { get; }

    /// <summary>True while the reference holds its value and the runtime is open.</summary>
    public bool IsValid => _ref > 0 && !Runtime.IsClosed;

    /// <summary>The registry slot; for code that pushes the value itself.</summary>
    public int Reference => _ref;

    public void Dispose()
    {
        var r = _ref;
        _ref = LuaNative.LUA_NOREF;
        GC.SuppressFinalize(this);
        if (r > 0)
        {
            Runtime.ReleaseRef(r);
        }
    }

    /// <summary>Pushes the referenced value onto <paramref name="L"/>.</summary>
    public void Push(nint L)
    {
        Runtime.ThrowIfClosed();
        Runtime.CheckThread();
        PushChecked(L);
    }

    /// <summary><see cref="Push"/> for callers that have checked the runtime and the thread already.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void PushChecked(nint L)
    {
        var r = _ref;
        if (r <= 0)
        {
            ThrowDisposed();
        }

        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, r);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void ThrowDisposed() =>
        throw new ObjectDisposedException(GetType().Name, "The " + GetType().Name + " has been disposed.");

    /// <summary>References to the same runtime slot are the same value; distinct slots compare by the Lua value.</summary>
    public bool RawEquals(LuaReference other)
    {
        if (!IsValid || !other.IsValid || other.Runtime != Runtime)
        {
            return false;
        }

        var L = Runtime.State;
        Push(L);
        other.Push(L);
        var eq = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_settop(L, -3);
        return eq;
    }
}
