using Tessera.Lua;

namespace Lumo;

/// <summary>The one Lua event function a gameplay component owns: released when replaced, cleared or at destruction.</summary>
internal static class LuaEventFunction
{
    public static void Replace(ref LuaFunction? slot, LuaFunction? next)
    {
        if (!ReferenceEquals(next, slot))
        {
            Clear(ref slot);
            slot = next;
        }
    }

    public static void Clear(ref LuaFunction? slot)
    {
        slot?.Dispose();
        slot = null;
    }

    /// <summary>Calls the held function once with "OnDestroy", then releases it, even when the call fails.</summary>
    public static void Destroyed(ref LuaFunction? slot)
    {
        var f = slot;
        slot = null;
        if (f is null)
        {
            return;
        }

        try
        {
            f.Call("OnDestroy");
        }
        finally
        {
            f.Dispose();
        }
    }
}
