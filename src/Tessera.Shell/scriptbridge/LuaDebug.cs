using Tessera.Lua;

namespace Tessera;

/// <summary>
/// Memory figures of the running scripts, for finding leaks from Lua: how much the Lua state uses, how many
/// C# objects it keeps alive, and a full collection of both heaps.
/// </summary>
public static class LuaDebug
{
    public static long LuaMemoryBytes => Runtime.MemoryBytes;

    /// <summary>C# objects the scripts still reference; a count that only grows points at a leak.</summary>
    public static int HeldObjects => Runtime.HeldObjectCount;

    public static long ManagedMemoryBytes => GC.GetTotalMemory(false);

    /// <summary>Collects Lua garbage (releasing the C# objects it held) and then the C# heap; returns the Lua bytes freed.</summary>
    public static long Collect()
    {
        var runtime = Runtime;
        var before = runtime.MemoryBytes;
        runtime.Collect();
        GC.Collect();
        return Math.Max(0, before - runtime.MemoryBytes);
    }

    private static LuaRuntime Runtime =>
        LuaHelper.GetLuaManager()?.Runtime is { IsClosed: false } runtime
            ? runtime
            : throw new InvalidOperationException("the Lua host is not running");
}
