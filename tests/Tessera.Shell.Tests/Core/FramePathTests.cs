/*
 * Runs a headless game whose main.lua counts the calls it gets, then measures or disturbs those
 * calls. BuildStartScene sets the scene up, and the script counts from the first frame, so each
 * test runs at least one frame before it touches Lua. Scripts are swapped through the live runtime
 * and results read back from Lua globals.
 */
using Tessera.Framework.Lua;
using Tessera.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Core;

/// <summary>The per-frame calls into Lua: what they cost and whom they reach when scripts change the entry point.</summary>
public sealed class FramePathTests : IDisposable
{
    private readonly TestEngine _test;

    /// <summary>
    /// The counters are globals so that Eval can read them; codes 1, 3 and 5 feed the frame,
    /// fixed-step and late counters.
    /// </summary>
    public FramePathTests() => _test = PlainScriptGame.Start("""
        frames, fixed, late = 0, 0, 0
        LuaEntry = {}
        function LuaEntry.OnLuaGlobalCall(code)
          if code == 1 then frames = frames + 1 elseif code == 3 then fixed = fixed + 1 elseif code == 5 then late = late + 1 end
        end
        """);

    public void Dispose() => _test.Dispose();

    private static LuaRuntime Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Runtime!;

    /// <summary>
    /// DoString returns an array of results and only the first is taken. Lua integers arrive as
    /// long, hence the L in the expected values.
    /// </summary>
    private static object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    [Fact]
    public void Frames_of_a_game_that_allocates_nothing_allocate_nothing_in_the_shell()
    {
        Boot.BuildStartScene();
        _test.Frames(60); // start-up, the first calls and the JIT's tiers behind us

        // Counts this thread only, so allocations on other threads do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _test.Frames(300);
        // Taken before the assertions and Eval calls, which allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The 60 warm-up frames plus the 300 measured ones.
        Assert.Equal(360L, Eval("frames"));
        Assert.Equal(360L, Eval("late"));
        Assert.Equal(600L, Eval("fixed")); // 12 s of 1/30 s frames in 0.02 s steps
    }

    [Fact]
    public void A_script_that_replaces_the_entry_function_or_its_table_is_called_from_the_next_frame()
    {
        Boot.BuildStartScene();
        _test.Frames(2);

        Lua.DoString("function LuaEntry.OnLuaGlobalCall(code) if code == 1 then replaced = (replaced or 0) + 1 end end");
        _test.Frames(3);
        Assert.Equal(3L, Eval("replaced"));

        // Replaces the whole table this time, so holding on to the old table would miss the
        // change.
        Lua.DoString("LuaEntry = { OnLuaGlobalCall = function(code) if code == 1 then other = (other or 0) + 1 end end }");
        _test.Frames(2);
        Assert.Equal(2L, Eval("other"));
        // Unchanged counts show that neither earlier function is still being called.
        Assert.Equal(3L, Eval("replaced"));
        Assert.Equal(2L, Eval("frames"));
    }

    [Fact]
    public void A_missing_entry_function_is_logged_once_and_the_frames_go_on_until_it_is_back()
    {
        Boot.BuildStartScene();
        _test.Frames(1);
        var frames = (long)Eval("frames")!;

        using var log = new LogCapture();
        // The global "saved" keeps the table so that it can be put back later.
        Lua.DoString("saved = LuaEntry; LuaEntry = nil");
        _test.Frames(3);
        // A number in place of the table must be handled like a missing one.
        Lua.DoString("LuaEntry = 42");
        _test.Frames(2);
        Lua.DoString("LuaEntry = saved");
        _test.Frames(2);

        // Of the seven frames only the last two find the function; the five misses share one log
        // line.
        Assert.Equal(frames + 2, Eval("frames"));
        Assert.Single(log.Entries, e => e.Text == "Lua function not found: LuaEntry.OnLuaGlobalCall");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_error_in_the_entry_function_reaches_the_sender_and_the_next_frame_calls_it_again()
    {
        Boot.BuildStartScene();
        _test.Frames(1);
        // The count rises before the error is raised, so the second call sees 2 and stores it in
        // "recovered".
        Lua.DoString("""
            local calls = 0
            function LuaEntry.OnLuaGlobalCall(code)
              calls = calls + 1
              if calls == 1 then error("frame failed") end
              recovered = calls
            end
            """);

        // Sent directly rather than by running a frame, so the exception comes back to the test as
        // the sender.
        var error = Assert.Throws<LuaScriptException>(() => AppFacade.Instance.SendMessage(NotiConst.LUA_CALL, NotiConst.LUA_CALL_UPDATE));
        Assert.Contains("frame failed", error.Message);
        AppFacade.Instance.SendMessage(NotiConst.LUA_CALL, NotiConst.LUA_CALL_UPDATE);
        Assert.Equal(2L, Eval("recovered"));
    }
}
