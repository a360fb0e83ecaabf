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
        : this(luaMessage, traceback, value, null)
    {
    }

    /// <summary>
    /// A Lua error raised for an exception of a bound function that was not the script's doing (not a rejected
    /// argument nor a destroyed object): <paramref name="cause"/> keeps the C# frames where it was thrown.
    /// </summary>
    public LuaScriptException(string luaMessage, string? traceback, object? value, Exception? cause)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback, cause)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
        _value = value;
    }

    // A long string stays in Lua until someone asks for it in full.
    internal LuaScriptException(string luaMessage, string? traceback, LuaValue held, Exception? cause)
        : this(luaMessage, traceback, (object?)null, cause)
    {
        Held = held;
    }

    private object? _value;

    /// <summary>The error value as Lua gave it (converted to text, long strings cut), without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>
    /// The error value itself, converted as any Lua value is (nil as null, a table as <see cref="LuaTable"/>, a
    /// number as <c>long</c> or <c>double</c>, ...). A string longer than <see cref="LuaStack.DisplayLimit"/>
    /// bytes is converted when first read, on the runtime's thread, until the runtime's next frame
    /// (<see cref="LuaRuntime.Step"/>) or next such error; after that, elsewhere, or once the runtime has closed,
    /// it reads as <see cref="LuaMessage"/>.
    /// </summary>
    public object? Value
    {
        get
        {
            if (Held is { } held)
            {
                if (!held.TryRead(out var v))
                {
                    return LuaMessage;
                }

                _value = v;
                Held = null;
                held.Dispose();
            }

            return _value;
        }
    }

    /// <summary>The error value still held in Lua (long strings), until <see cref="Value"/> is read.</summary>
    internal LuaValue? Held { get; private set; }

    public string? LuaTraceback { get; }
}
