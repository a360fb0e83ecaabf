namespace Tessera.Lua;

/// <summary>A Lua error that reached C#: the Lua message, and the Lua traceback where one was taken.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? traceback)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error value as Lua gave it (converted to text), without the traceback.</summary>
    public string LuaMessage { get; }

    public string? LuaTraceback { get; }
}

/// <summary>
/// Raised by argument checks inside bound members; the wrapper turns it into a Lua error naming the member.
/// </summary>
public sealed class LuaArgumentException(string message) : Exception(message)
{
    public static LuaArgumentException BadArgument(int index, string expected, string got) =>
        new("bad argument #" + index + " (" + expected + " expected, got " + got + ")");
}
