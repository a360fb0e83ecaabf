using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

public sealed partial class LuaRuntime
{
    private const int GcStep = 5;

    /// <summary>
    /// Once-per-frame housekeeping: one incremental collection step, then the release of references that other
    /// threads or finalizers dropped. Cheap enough to run every frame; does nothing once closed.
    /// </summary>
    public void Step()
    {
        if (IsClosed)
        {
            return;
        }

        var L = PrepareCall();
        lua_gc(L, GcStep, 0);
        DrainUnrefs();
    }
}
