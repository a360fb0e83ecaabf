namespace Tessera.Lua;

/// <summary>
/// A Lua error that reached C#: the error value, its text, and the Lua traceback where one was taken. Passed
/// back into Lua (thrown out of a bound function), it raises the same value again.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? traceback)
        : this(luaMessage, traceback, luaMessage)
    {
    }

    public LuaScriptException(string luaMessage, string? traceback, object? value)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
        Value = value;
    }

    /// <summary>The error value as Lua gave it (converted to text), without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>
    /// The error value itself, converted as any Lua value is (nil as null, a table as <see cref="LuaTable"/>, a
    /// number as <c>long</c> or <c>double</c>, ...).
    /// </summary>
    public object? Value { get; }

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
