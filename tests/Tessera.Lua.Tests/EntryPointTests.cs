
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

        _lua.DoString("Game.Entry = { Tick = function(n) return n + 100, 'new' end }");
        Assert.Equal([103L, "new"], entry.Call(3));

        _lua.DoString("Game.Entry.Tick = 'not a function'");
        Assert.Null(entry.Call(4));
        Assert.Equal(top, Native.LuaNative.lua_gettop(_lua.State)); // misses and calls leave the stack as it was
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
            peak = Math.Max(peak, _lua.MemoryBytes);
        }

        Assert.True(peak < 16_000_000, "Lua heap peaked at " + peak + " bytes");
    }
}
