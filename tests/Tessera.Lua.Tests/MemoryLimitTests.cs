namespace Tessera.Lua.Tests;

/// <summary>
/// Scripts that run out of memory under a limit, in Lua code and inside bound calls: each gets Lua's
/// "not enough memory" error, and the process and the runtime carry on.
/// </summary>
public sealed class MemoryLimitTests : IDisposable
{
    private const int Headroom = 4 << 20;

    private readonly LuaRuntime _lua = new();

    public MemoryLimitTests()
    {
        TestBindings.Register(_lua);
        Calc.Hook = null;
        _lua.Collect();
        _lua.MemoryLimit = _lua.MemoryBytes + Headroom;
    }

    public void Dispose()
    {
        Calc.Hook = null;
        _lua.Dispose();
    }

    [Theory]
    // Lua code alone: the allocator refuses, Lua raises its own memory error.
    [InlineData("local t = {} for i = 1, 1e7 do t[i] = i end")]
    [InlineData("local s = string.rep('x', 16 << 20)")]
    [InlineData("local t = {} for i = 1, 1e6 do t[i] = tostring(i) .. 'abc' end")]
    // C# allocates inside a bound call: never refused there, raised once the call has returned.
    [InlineData("local s = string.rep('x', 3 << 20) local t = Tessera.Calc.Pick(s)")]
    [InlineData("local t = {} for i = 1, 1e6 do t[i] = Tessera.Calc.Pick(i) end")]
    [InlineData("local w = string.rep('ab ', 400000) local t = {} for i = 1, 20 do t[i] = Tessera.Calc.Words(w) end")]
    [InlineData("local b = string.rep('x', 3 << 20) local t = Tessera.Calc.Bytes(b)")]
    public void Running_out_of_memory_is_a_caught_error(string code)
    {
        var r = _lua.DoString("local ok, e = pcall(function() " + code + " end) return ok, e", "test");
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);

        // The same outside pcall reaches C# as a script error.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "test"));
        Assert.Equal("not enough memory", e.Value);

        _lua.Collect();
        Assert.True(_lua.MemoryBytes < _lua.MemoryLimit);
        Assert.Equal("int:3", _lua.DoString("local t = {} for i = 1, 1000 do t[i] = Tessera.Calc.Pick(i) end return t[3]")[0]);
    }

    [Fact]
    public void A_script_callback_that_runs_out_of_memory_fails_in_the_bound_call_that_called_it()
    {
        string? seen = null;
        using var fill = (LuaFunction)_lua.DoString("return function() local t = {} for i = 1, 1e7 do t[i] = i end end")[0]!;
        Calc.Hook = () =>
        {
            var e = Assert.Throws<LuaScriptException>(() => fill.Call());
            seen = e.LuaMessage;
            throw e;
        };

        var r = _lua.DoString("return pcall(Tessera.Calc.RunHook)", "test");
        Assert.Equal("not enough memory", seen);
        Assert.Equal([false, "not enough memory"], r);
    }

    [Fact]
    public void C_sharp_code_outside_any_call_is_never_refused()
    {
        var big = new string('x', 2 * Headroom);
        _lua.SetGlobal("big", big);
        Assert.True(_lua.MemoryBytes > _lua.MemoryLimit);
        Assert.Equal(big, _lua.GetGlobal("big"));

        // Lua code then meets the limit itself, until the memory is let go.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local s = string.rep('y', 1 << 20)"));
        Assert.Equal("not enough memory", e.Value);
        _lua.SetGlobal("big", null);
        _lua.Collect();
        Assert.Equal(1L << 20, _lua.DoString("return #string.rep('y', 1 << 20)")[0]);
    }

    [Fact]
    public void Without_a_limit_nothing_is_refused()
    {
        _lua.MemoryLimit = 0;
        Assert.Equal(16L << 20, _lua.DoString("return #string.rep('x', 16 << 20)")[0]);
    }
}
