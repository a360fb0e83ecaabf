/*
 * Exercises LuaRuntime from the C# side: values crossing in both directions, script errors as
 * exceptions, calls by reference and by name, and memory. Much of it concerns LuaFunction and
 * LuaTable, which are references to objects inside the Lua state and must be let go on the
 * runtime's thread, however and wherever they are disposed. Most tests share the runtime field of
 * their instance, which Dispose closes; the test of use after close makes its own.
 */
using Tessera.Platform.Diagnostics;

namespace Tessera.Lua.Tests;

public sealed class RuntimeTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Values_round_trip_with_their_Lua_types()
    {
        var r = _lua.DoString("return 1, 2.5, true, nil, 'héllo ✓', {1, 2}");
        // The nil in the middle counts as a result, so positions after it do not shift.
        Assert.Equal(6, r.Length);
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.Equal("héllo ✓", r[4]);
        using var t = Assert.IsType<LuaTable>(r[5]);
        Assert.Equal(2, t.Length);
        Assert.Equal(new[] { 1, 2 }, t.ToArray<int>());
    }

    [Fact]
    public void Utf8_strings_keep_their_bytes_in_Lua()
    {
        _lua.SetGlobal("s", "日本");
        // Two characters of three UTF-8 bytes each; Lua's # counts bytes.
        Assert.Equal(6L, _lua.DoString("return #s")[0]);
    }

    [Fact]
    public void A_Lua_error_becomes_an_exception_with_message_and_traceback()
    {
        // Neither call is a tail call, so both functions still have a frame when the traceback is
        // taken.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("""
            local function inner() error("boom") end
            local function outer() inner() end
            outer()
            """, "script"));
        Assert.Equal("script:1: boom", e.LuaMessage);
        Assert.NotNull(e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
    }

    [Fact]
    public void A_syntax_error_names_the_chunk()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("return +", "bad"));
        Assert.StartsWith("bad:1:", e.LuaMessage);
    }

    [Fact]
    public void Runaway_recursion_is_a_Lua_error_and_the_state_stays_usable()
    {
        // The addition after the call keeps a frame for each level. A plain "return f(n + 1)"
        // would be a tail call and would loop forever instead of overflowing.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function f(n) return 1 + f(n + 1) end return f(1)"));
        Assert.Contains("stack overflow", e.LuaMessage);
        Assert.Equal(3L, _lua.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void Errors_raised_by_bound_functions_are_caught_by_pcall_repeatedly()
    {
        // Thousands of Lua errors raised from C# code, with collections in between, must leave the process sound.
        var r = _lua.DoString("""
            local n = 0
            for i = 1, 5000 do
              local ok, err = pcall(KorvaEngine.Vector3.New, "x")
              if not ok and err:find("bad argument #1") then n = n + 1 end
              if i % 1000 == 0 then collectgarbage() end
            end
            return n
            """);
        GC.Collect();
        Assert.Equal(5000L, r[0]);
    }

    [Fact]
    public void Functions_are_called_with_and_without_results()
    {
        // The global acc runs through the whole test: 2, then 2 + 3 + 4 = 9, then 11 after the
        // array call, 12 after Invoke and 13 after the typed Invoke.
        _lua.DoString("acc = 0 function add(a, b) acc = acc + a + (b or 0) return acc, 'x' end");
        using var add = _lua.GetFunction("add")!;
        add.Call(2);
        add.Call(3, 4);
        // The array is spread into two arguments and does not arrive as one value.
        add.Call(new object?[] { 1, 1 });
        Assert.Equal(11L, _lua.GetGlobal("acc"));
        Assert.Equal(new object?[] { 12L, "x" }, add.Invoke(1));
        // The typed form returns only the first result, converted to double; the 'x' is dropped.
        Assert.Equal(13.0, add.Invoke<int, double>(1));
    }

    [Fact]
    public void Disposing_twice_or_calling_and_disposing_after_close_is_harmless()
    {
        var lua = new LuaRuntime();
        var f = (LuaFunction)lua.DoString("return function() return 1 end")[0]!;
        var g = (LuaFunction)lua.DoString("return function() return 2 end")[0]!;
        f.Dispose();
        f.Dispose();
        Assert.False(f.IsValid);
        // Using a function that was itself disposed is an error while the runtime is open. That
        // differs from g below, which was never disposed but has lost its runtime: its calls do
        // nothing and give an empty array or the default value.
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        lua.Dispose();
        g.Call(); // a holder that outlives the VM is silent
        Assert.Empty(g.Invoke());
        Assert.Equal(0, g.Invoke<int, int>(1));
        g.Dispose();
        g.Dispose();
        Assert.False(g.IsValid);
    }

    [Fact]
    public void Undisposed_references_are_released_on_the_runtime_thread_after_collection()
    {
        _lua.DoString("collected = 0 mt = { __gc = function() collected = collected + 1 end }");
        // The references are made in a separate method so that no local or temporary in this frame
        // keeps one alive through GC.Collect.
        MakeGarbage(_lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers have run on their own thread by now. The tables can die only once the
        // runtime has dropped its references to them, and their __gc then counts up to 200.
        _lua.Collect();
        _lua.Collect();
        Assert.Equal(200L, _lua.GetGlobal("collected"));

        static void MakeGarbage(LuaRuntime lua)
        {
            for (var i = 0; i < 200; i++)
            {
                _ = lua.DoString("return setmetatable({}, mt)");
            }
        }
    }

    [Fact]
    public void Disposing_on_another_thread_releases_on_the_runtime_thread()
    {
        _lua.DoString("collected = 0 mt = { __gc = function() collected = collected + 1 end }");
        var t = (LuaTable)_lua.DoString("return setmetatable({}, mt)")[0]!;
        var other = new Thread(t.Dispose);
        other.Start();
        // Waits until Dispose has finished on the other thread, so the collections below cannot
        // run ahead of it.
        other.Join();
        _lua.Collect();
        _lua.Collect();
        Assert.Equal(1L, _lua.GetGlobal("collected"));
        Assert.False(t.IsValid);
    }

    [Fact]
    public void Call_by_dotted_name_returns_results_or_null_with_one_log_line()
    {
        _lua.DoString("LuaEntry = { OnLuaGlobalCall = function(code) return code * 2, 'ok' end }");
        Assert.Equal(new object?[] { 6L, "ok" }, _lua.CallFunction("LuaEntry.OnLuaGlobalCall", 3));

        var lines = new List<LogEntry>();
        using (Log.Listen(lines.Add))
        {
            // Covers a missing field in an existing table and a missing table. Both give null and
            // one log line, not an exception.
            Assert.Null(_lua.CallFunction("LuaEntry.Missing", 1));
            Assert.Null(_lua.CallFunction("NoSuchTable.F"));
        }

        Assert.Equal(2, lines.Count);
        Assert.Equal("Lua function not found: LuaEntry.Missing", lines[0].Text);

        // A function that is found but fails still throws; null is kept for a name that leads
        // nowhere.
        _lua.DoString("LuaEntry.Fail = function() error('bad call') end");
        var e = Assert.Throws<LuaScriptException>(() => _lua.CallFunction("LuaEntry.Fail"));
        Assert.Contains("bad call", e.LuaMessage);
    }

    [Fact]
    public void Collect_frees_Lua_memory()
    {
        _lua.DoString("junk = {} for i = 1, 100000 do junk[i] = {i} end");
        var full = _lua.MemoryBytes;
        _lua.DoString("junk = nil");
        _lua.Collect();
        Assert.True(_lua.MemoryBytes < full / 2);
    }

    [Fact]
    public void Tables_are_read_and_written_from_CSharp()
    {
        using var t = _lua.NewTable();
        t["name"] = "x";
        t[1] = 10;
        _lua.SetGlobal("T", t);
        Assert.Equal("x10", _lua.DoString("return T.name .. T[1]")[0]);
        // One string key and one integer key; Pairs covers both, where Length would not count
        // "name".
        Assert.Equal(2, t.Pairs().Count);
    }

    [Fact]
    public void A_built_native_index_library_is_loaded_and_used()
    {
        var path = Path.Combine(AppContext.BaseDirectory, Tessera.Lua.Native.IndexShim.FileName);
        // An empty file counts as not built, and the environment variable set to "1" turns the
        // library off even when it is there. In those cases the shim must report nothing at all:
        // two zero addresses and no helpers.
        if (!File.Exists(path) || new FileInfo(path).Length == 0 || Environment.GetEnvironmentVariable("TESSERA_LUA_MANAGED_INDEX") == "1")
        {
            // No C compiler at build time: the managed index serves, and every other test covers it.
            Assert.Equal(0, Tessera.Lua.Native.IndexShim.Function);
            Assert.Equal(0, Tessera.Lua.Native.IndexShim.Call);
            Assert.False(Tessera.Lua.Native.IndexShim.Helpers);
            return;
        }

        // With the library in place, both addresses and the helpers must be available together.
        Assert.NotEqual(0, Tessera.Lua.Native.IndexShim.Function);
        Assert.NotEqual(0, Tessera.Lua.Native.IndexShim.Call);
        Assert.True(Tessera.Lua.Native.IndexShim.Helpers);
    }
}
