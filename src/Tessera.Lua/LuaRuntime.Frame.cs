using System.Runtime.InteropServices;

namespace Tessera.Lua;

public sealed partial class LuaRuntime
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

    /// <summary>
    /// Once-per-frame housekeeping: the release of references that other threads or finalizers dropped, and a
    /// sweep of part of the object slots, so C# objects whose userdata Lua collected are let go as frames pass. The
    /// collector is not stepped here: Lua's incremental collector runs by allocation debt, so a frame that
    /// allocates nothing in Lua pays nothing, and one that allocates a lot pays in small steps as it goes.
    /// Does nothing once closed.
    /// </summary>
    public void Step()
    {
        if (IsClosed)
        {
            return;
        }

        PrepareCall();
        _heldError?.Dispose();
        _heldError = null;
        _lastBoundFailure = null;
        DrainUnrefs();
        SweepSlots(SweepPerFrame + (_nextSlot / 64));
    }

    // Incremental, not generational: a generational major collection walks the whole heap in one pause.
    private static void SetCollectorMode(nint L) => LuaGcMode(L, LuaGcIncremental, GcPause, GcStepMultiplier, GcStepSizeLog2);

    [LibraryImport("lua54", EntryPoint = "lua_gc")]
    private static partial int LuaGcMode(nint L, int what, int pause, int stepMultiplier, int stepSizeLog2);
}
