/*
 * Tests calling Lua functions through entry points, which are handles made from a dotted path and
 * called here with a single argument. xUnit builds a new instance for each test, so each one
 * starts with its own Lua state and disposes it afterwards. A test defines globals with DoString,
 * calls the handle and checks the array that comes back: null means no function was found at the
 * path, while an empty array means the function ran and returned nothing.
 */
namespace Tessera.Lua.Tests;

/// <summary>Functions called by path every frame, and the collector they leave to pace itself.</summary>
public sealed class EntryPointTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void An_entry_point_made_before_its_function_finds_it_once_defined_and_follows_replacements()
    {
        var entry = _lua.EntryPoint("Game.Entry.Tick");
        var top = Native.LuaNative.lua_gettop(_lua.State);
        Assert.Null(entry.Call(1));

        _lua.DoString("Game = { Entry = { Tick = function(n) return n * 2 end } }");
        Assert.Equal([4L], entry.Call(2));

        // Replaces the whole Entry table rather than the function in it. A handle still holding
        // the old table would answer 6 here, not 103.
        _lua.DoString("Game.Entry = { Tick = function(n) return n + 100, 'new' end }");
        Assert.Equal([103L, "new"], entry.Call(3));

        _lua.DoString("Game.Entry.Tick = 'not a function'");
        Assert.Null(entry.Call(4));
        Assert.Equal(top, Native.LuaNative.lua_gettop(_lua.State)); // misses and calls leave the stack as it was
    }

    [Fact]
    public void Each_argument_kind_arrives_with_its_Lua_type()
    {
        // math.type gives nil for anything but a number, so type(v) names the other kinds.
        // Returning v as well shows that the value survives the round trip.
        _lua.DoString("function Kind(v) return math.type(v) or type(v), v end");
        var kind = _lua.EntryPoint("Kind");
        Assert.Equal(["integer", 7L], kind.Call(7));
        Assert.Equal(["integer", long.MinValue], kind.Call(long.MinValue));
        Assert.Equal(["float", 2.5], kind.Call(2.5));
        Assert.Equal(["boolean", true], kind.Call(true));
        Assert.Equal(["boolean", false], kind.Call(false));
        Assert.Equal(["string", "seven"], kind.Call("seven"));
    }

    [Fact]
    public void An_error_in_the_function_is_thrown_with_its_line_and_the_stack_is_left_as_it_was()
    {
        _lua.DoString("""
            Game = { Tick = function(n)
              if n > 1 then error("tick " .. n) end
            end }
            """);
        var entry = _lua.EntryPoint("Game.Tick");
        var top = Native.LuaNative.lua_gettop(_lua.State);
        Assert.Equal([], entry.Call(1));
        var e = Assert.Throws<LuaScriptException>(() => entry.Call(2));
        Assert.Contains("tick 2", e.Message);
        // The error call stands on the second line of the chunk, since the raw string begins with
        // "Game =".
        Assert.Contains(":2:", e.Message);
        Assert.Equal(top, Native.LuaNative.lua_gettop(_lua.State));
        Assert.Equal([], entry.Call(0)); // and the next call runs
    }

    [Fact]
    public void The_path_is_read_raw_so_a_metatable_on_the_way_is_not_asked()
    {
        _lua.DoString("""
            asked = 0
            Game = setmetatable({}, { __index = function() asked = asked + 1; return { Tick = function() end } end })
            """);
        var entry = _lua.EntryPoint("Game.Tick");
        // Asking the metatable would have produced a Tick function, so both the null and the zero
        // count depend on the raw read.
        Assert.Null(entry.Call(1));
        Assert.Equal(0L, _lua.DoString("return asked")[0]);
    }

    [Fact]
    public void Garbage_made_every_frame_is_collected_without_a_forced_step()
    {
        // About 1 MB of tables and strings per call, garbage by the next: 200 MB in all.
        _lua.DoString("""
            function Frame(n)
              local t = {}
              for i = 1, 8900 do t[i] = { i, tostring(i + n) } end
            end
            """);
        var frame = _lua.EntryPoint("Frame");
        long peak = 0;
        for (var i = 0; i < 200; i++)
        {
            frame.Call(i);
            _lua.Step();
            // Sampled after Step, so the peak is that of the heap between frames. With no
            // collection it would approach 200 MB, far over the 16 MB limit.
            peak = Math.Max(peak, _lua.MemoryBytes);
        }

        Assert.True(peak < 16_000_000, "Lua heap peaked at " + peak + " bytes");
    }
}
