using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

public sealed partial class LuaRuntime
{
    private const int GcStep = 5;

    // Each frame sweeps this many object slots plus a 64th of those in use: every slot is looked at within
    // about 64 frames, however many there are.
    private const int SweepPerFrame = 256;

    private int _sweepCursor = 1;

    /// <summary>
    /// Once-per-frame housekeeping: one incremental collection step, the release of references that other
    /// threads or finalizers dropped, and a sweep of part of the object slots, so C# objects whose userdata
    /// Lua collected are let go as frames pass. Cheap enough to run every frame; does nothing once closed.
    /// </summary>
    public void Step()
    {
        if (IsClosed)
        {
            return;
        }

        var L = PrepareCall();
        _depth++;
        try
        {
            lua_gc(L, GcStep, 0);
        }
        finally
        {
            _depth--;
        }

        _heldError?.Dispose();
        _heldError = null;
        DrainUnrefs();
        SweepSlots(SweepPerFrame + (_nextSlot / 64));
    }
}
