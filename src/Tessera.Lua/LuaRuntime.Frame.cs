using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

public sealed unsafe partial class LuaRuntime
{
    private const int LuaGcIncremental = 11;

    // Lua's defaults, set explicitly: a new cycle when the heap has doubled since the last one, 8 KB steps.
    private const int GcPause = 200;
    private const int GcStepMultiplier = 100;
    private const int GcStepSizeLog2 = 13;

    // Each frame sweeps this many object slots plus a 64th of those in use: every slot is looked at within
    // about 64 frames, however many there are.
    private const int SweepPerFrame = 256;

    private int _sweepCursor = 1;

    // Userdata leave the weak cache only in a collection cycle, so the slots are swept only after one: a table
    // whose finaliser counts cycles is kept unreachable, one at a time, and each count starts a round over
    // every slot. A frame after no cycle looks at nothing.
    private int _cycles;
    private int _cyclesSeen;
    private int _sweepOwed;
    private int _cycleMetaRef;

    /// <summary>
    /// Once-per-frame housekeeping: the release of references that other threads or finalizers dropped, and, after
    /// a collection cycle, a sweep of part of the object slots, so C# objects whose userdata Lua collected are let
    /// go as frames pass. The collector is not stepped here: Lua's incremental collector runs by allocation debt,
    /// so a frame that allocates nothing in Lua pays nothing, and one that allocates a lot pays in small steps as
    /// it goes.
    /// Does nothing once closed.
    /// </summary>
    public void Step()
    {
        if (IsClosed)
        {
            return;
        }

        // Queued references are released here too: PrepareCall drains them whenever the queue has any.
        var L = PrepareCall();
        _heldError?.Dispose();
        _heldError = null;
        _lastBoundFailure = null;
        if (_cycles != _cyclesSeen)
        {
            _cyclesSeen = _cycles;
            _sweepOwed = _nextSlot - 1;
            ArmCycleMark(L);
        }

        if (_sweepOwed > 0)
        {
            var n = Math.Min(SweepPerFrame + (_nextSlot / 64), _sweepOwed);
            _sweepOwed -= n;
            SweepSlots(n);
        }
    }

    private void SetupCycleMark(nint L)
    {
        lua_newtable(L);
        LuaStack.PushString(L, "__gc");
        lua_pushcclosure(L, &OnCycle, 0);
        lua_rawset(L, -3);
        _cycleMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        ArmCycleMark(L);
    }

    // An unreachable table with the counting finaliser: the next cycle finalises it after clearing the cache.
    private void ArmCycleMark(nint L)
    {
        lua_newtable(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cycleMetaRef);
        lua_setmetatable(L, -2);
        lua_settop(L, -2);
    }

    // Runs inside a collection step, so it only counts: the next frame arms a new mark.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnCycle(nint L)
    {
        FromState(L)._cycles++;
        return 0;
    }

    // Incremental, not generational: a generational major collection walks the whole heap in one pause.
    private static void SetCollectorMode(nint L) => LuaGcMode(L, LuaGcIncremental, GcPause, GcStepMultiplier, GcStepSizeLog2);

    [LibraryImport("lua54", EntryPoint = "lua_gc")]
    private static partial int LuaGcMode(nint L, int what, int pause, int stepMultiplier, int stepSizeLog2);
}
