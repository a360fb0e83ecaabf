using Tessera.Framework;

namespace Tessera;

public static partial class Util
{
    /// <summary>
    /// The one path by which the shell calls a named Lua function: <paramref name="module"/>.<paramref name="func"/>
    /// from the globals, through the Lua host. Null when there is no Lua host or no such function; an error raised
    /// by the function reaches the caller.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return host?.CallFunction(module + "." + func, args);
    }

    /// <summary>
    /// <see cref="CallMethod(string, string, object?[])"/> with one argument, for calls made every frame: no name is
    /// built and nothing is boxed.
    /// </summary>
    public static object?[]? CallMethod<T1>(string module, string func, T1 arg1) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(module, func, arg1);
}
