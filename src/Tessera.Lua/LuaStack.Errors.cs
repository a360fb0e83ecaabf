using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Tessera.Platform.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// Errors of bound functions: they leave the error value on the stack and return, and the trampoline raises it.
public static unsafe partial class LuaStack
{
    public static void EnsureStack(nint L, int n)
    {
        if (lua_checkstack(L, n + 4) == 0)
        {
            throw new LuaArgumentException("stack overflow (cannot grow the Lua stack by " + n + ")");
        }
    }

    /// <summary>Throws the error for an argument count that no overload takes.</summary>
    public static LuaArgumentException ArgumentCount(nint L, string expected)
    {
        var n = lua_gettop(L);
        var got = new StringBuilder("(");
        for (var i = 1; i <= n; i++)
        {
            if (i > 1)
            {
                got.Append(", ");
            }

            got.Append(TypeNameAt(L, i));
        }

        got.Append(')');
        return new LuaArgumentException("no overload takes " + got + "; expected " + expected);
    }

    /// <summary>The Lua error text for an exception thrown inside the bound member <paramref name="member"/>.</summary>
    public static string ErrorText(string member, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e switch
        {
            LuaScriptException lua => lua.LuaMessage,
            LuaArgumentException arg => member + ": " + arg.Message,
            ObjectDestroyedException destroyed => member + ": " + destroyed.Message,
            _ => member + ": " + e.GetType().Name + ": " + e.Message,
        };
    }

    /// <summary>Marks a failed call's results when bound functions run without the native trampoline.</summary>
    internal const nint ErrorMark = 0x5453_4552;

    private static readonly bool s_trampoline = Native.IndexShim.Call != 0;

    /// <summary>
    /// Raises a Lua error with the caller's position in front of <paramref name="message"/> once the bound
    /// function returns. Use it as <c>return LuaStack.RaiseError(L, text);</c>: Lua's own error raising (a long
    /// jump) must never cross managed frames, so the function only leaves the error value on the stack and the
    /// trampoline it was entered through raises it.
    /// </summary>
    public static int RaiseError(nint L, string? message)
    {
        message ??= "error";
        if (!LooksPositioned(message))
        {
            // Without the trampoline the Lua wrapper sits between the script and this function.
            luaL_where(L, s_trampoline ? 1 : 2);
            var where = ToStringRaw(L, -1);
            lua_settop(L, -2);
            message = where + message;
        }

        PushString(L, message);
        return RaiseTop(L);
    }

    /// <summary>
    /// The error for an exception thrown inside the bound member <paramref name="member"/>: a Lua error that
    /// came through C# is raised again with its own value, unchanged, as a Lua error passes through a C function
    /// (a table, nil, a number stay what they were; a text gets no second position); any
    /// other exception as <see cref="ErrorText"/> with the caller's position.
    /// </summary>
    public static int RaiseException(nint L, string member, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        if (e is LuaScriptException lua)
        {
            try
            {
                lua_checkstack(L, 4);
                if (lua.Held is { } held && held.IsValid && held.Runtime == LuaRuntime.FromState(L))
                {
                    // A long string error goes on as the very Lua value, without a copy.
                    held.PushChecked(L);
                    return RaiseTop(L);
                }

                PushAny(L, lua.Value);
                return RaiseTop(L);
            }
            catch (Exception)
            {
                // A value of a closed runtime cannot be pushed; its text still can.
            }
        }

        var text = ErrorText(member, e);
        if (e is not (LuaArgumentException or ObjectDestroyedException or LuaScriptException))
        {
            try
            {
                LuaRuntime.FromState(L).NoteBoundFailure(text, e);
            }
            catch (Exception)
            {
                // A state the runtime does not know (being torn down) only loses the C# frames.
            }
        }

        return RaiseError(L, text);
    }

    /// <summary>Raises the value on top of the stack as the bound function returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RaiseTop(nint L)
    {
        if (s_trampoline)
        {
            return -1;
        }

        lua_pushlightuserdata(L, ErrorMark);
        lua_insert(L, -2);
        return 2;
    }

    // Errors coming back from Lua already carry "chunk:line:"; avoid a second position.
    private static bool LooksPositioned(string message)
    {
        var colon = message.IndexOf(':');
        if (colon <= 0 || colon + 1 >= message.Length)
        {
            return false;
        }

        var end = message.IndexOf(':', colon + 1);
        if (end <= colon + 1)
        {
            return false;
        }

        for (var i = colon + 1; i < end; i++)
        {
            if (!char.IsAsciiDigit(message[i]))
            {
                return false;
            }
        }

        return true;
    }
}
