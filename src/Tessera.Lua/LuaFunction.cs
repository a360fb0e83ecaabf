using Tessera.Lua.Native;

namespace Tessera.Lua;

/// <summary>
/// A Lua function held by C#. Calls run on the runtime's thread; a Lua error comes back as
/// <see cref="LuaScriptException"/> with the Lua message and traceback. Once the runtime has closed (a quit, a
/// restart of the scripts) a call does nothing and returns no results: whatever still holds the function is
/// silent instead of failing.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaRuntime runtime, int reference)
        : base(runtime, reference)
    {
    }

    /// <summary>Calls the function with no arguments, discarding results.</summary>
    public void Call()
    {
        if (Runtime.IsClosed)
        {
            return;
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        Runtime.EndCall(L, handler, 0, 0);
    }

    /// <summary>Calls with one argument; numbers, booleans and bound value types pass without allocation.</summary>
    public void Call<T1>(T1 a1)
    {
        if (Runtime.IsClosed)
        {
            return;
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        LuaStack.Push(L, a1);
        Runtime.EndCall(L, handler, 1, 0);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        if (Runtime.IsClosed)
        {
            return;
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        Runtime.EndCall(L, handler, 2, 0);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (Runtime.IsClosed)
        {
            return;
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        LuaStack.Push(L, a1);
        LuaStack.Push(L, a2);
        LuaStack.Push(L, a3);
        Runtime.EndCall(L, handler, 3, 0);
    }

    /// <summary>Calls with any arguments, discarding results.</summary>
    public void Call(params object?[]? args)
    {
        if (Runtime.IsClosed)
        {
            return;
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        var n = PushArgs(L, args);
        Runtime.EndCall(L, handler, n, 0);
    }

    /// <summary>Calls with any arguments and returns every result (an empty array when there is none).</summary>
    public object?[] Invoke(params object?[]? args)
    {
        if (Runtime.IsClosed)
        {
            return [];
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        var n = PushArgs(L, args);
        return Runtime.EndCallWithResults(L, handler, n);
    }

    /// <summary>Calls with one argument and returns the first result converted to <typeparamref name="TResult"/>.</summary>
    public TResult? Invoke<T1, TResult>(T1 a1)
    {
        if (Runtime.IsClosed)
        {
            return default;
        }

        var L = Runtime.State;
        var handler = Runtime.BeginCall(L, this);
        LuaStack.Push(L, a1);
        Runtime.CallKeep(L, handler, 1, 1);
        try
        {
            return LuaStack.Check<TResult>(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, handler - 1);
        }
    }

    private static int PushArgs(nint L, object?[]? args)
    {
        if (args is null)
        {
            return 0;
        }

        LuaStack.EnsureStack(L, args.Length);
        foreach (var a in args)
        {
            LuaStack.PushAny(L, a);
        }

        return args.Length;
    }
}
