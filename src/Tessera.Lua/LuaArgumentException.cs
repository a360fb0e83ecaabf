namespace Tessera.Lua;

/// <summary>
/// Raised by argument checks inside bound members; the wrapper turns it into a Lua error naming the member.
/// </summary>
public sealed class LuaArgumentException(string message) : Exception(message)
{
    public static LuaArgumentException BadArgument(int index, string expected, string got) =>
        new("bad argument #" + index + " (" + expected + " expected, got " + got + ")");
}
