using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

public sealed unsafe partial class LuaRuntime
{
    // package.searchers keeps the preload searcher first; the loader's searcher replaces Lua's own file and
    // C searchers so nothing is read around the loader. dofile and loadfile read through it too.
    private void InstallLoader()
    {
        var L = State;
        var top = lua_gettop(L);
        lua_getglobal(L, "package");
        LuaStack.PushString(L, "searchers");
        lua_rawget(L, -2);
        var searchers = lua_gettop(L);
        PushFunction(L, &Searcher);
        lua_rawseti(L, searchers, 2);
        for (var i = (int)lua_rawlen(L, searchers); i > 2; i--)
        {
            lua_pushnil(L);
            lua_rawseti(L, searchers, i);
        }

        LuaStack.PushString(L, "path");
        LuaStack.PushString(L, "");
        lua_rawset(L, -4);
        LuaStack.PushString(L, "cpath");
        LuaStack.PushString(L, "");
        lua_rawset(L, -4);
        lua_settop(L, top);

        RegisterFunction("loadfile", &LoadFileFn);
        lua_settop(L, top);
        var h = PushHandler(L);
        LoadChunk(L, Encoding.UTF8.GetBytes("""
            local loadfile, error, select = loadfile, error, select
            function dofile(name)
              local f, err = loadfile(name)
              if not f then error(err, 2) end
              return f()
            end
            """), "=dofile", h);
        CallKeep(L, h, 0, 0);
        lua_settop(L, top);
    }

    /// <summary>Loads a file through the loader: the chunk, or nil and the not-found message.</summary>
    private int LoadThroughLoader(nint L, string fileName)
    {
        var bytes = Loader.ReadFile(fileName);
        if (bytes is null)
        {
            lua_pushnil(L);
            LuaStack.PushString(L, "cannot open " + fileName + Loader.DescribeSearch(fileName));
            return 2;
        }

        var name = LuaStack.Utf8Z("@" + LuaFileLoader.WithLuaExtension(fileName));
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        {
            status = luaL_loadbufferx(L, b, (nuint)bytes.Length, n, null);
        }

        if (status != LUA_OK)
        {
            lua_pushnil(L);
            lua_insert(L, -2);
            return 2;
        }

        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(nint L)
    {
        string? error;
        try
        {
            var module = LuaStack.CheckString(L, 1) ?? "";
            var fileName = module.Replace('.', '/');
            var rt = FromState(L);
            var n = rt.LoadThroughLoader(L, fileName);
            if (n == 1)
            {
                LuaStack.PushString(L, LuaFileLoader.WithLuaExtension(fileName));
                return 2;
            }

            // Not found: the searcher answers with the places it tried; a syntax error is raised.
            var message = LuaStack.ToStringRaw(L, -1);
            if (message.StartsWith("cannot open ", StringComparison.Ordinal))
            {
                // require puts "\n\t" in front of every searcher's answer itself.
                var tried = message["cannot open ".Length..][fileName.Length..];
                LuaStack.PushString(L, tried.StartsWith("\n\t", StringComparison.Ordinal) ? tried[2..] : tried);
                return 1;
            }

            error = "error loading module '" + module + "':\n\t" + message;
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("require", e);
        }

        return LuaStack.RaiseError(L, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFileFn(nint L)
    {
        string? error;
        try
        {
            var fileName = LuaStack.CheckString(L, 1)
                ?? throw LuaArgumentException.BadArgument(1, "string", "nil");
            return FromState(L).LoadThroughLoader(L, fileName);
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("loadfile", e);
        }

        return LuaStack.RaiseError(L, error);
    }
}

public sealed unsafe partial class LuaRuntime
{
    /// <summary>Makes <c>require(name)</c> run <paramref name="chunk"/> (Lua source) once and return its value.</summary>
    public void Preload(string name, byte[] chunk)
    {
        var L = PrepareCall();
        var top = lua_gettop(L);
        lua_getglobal(L, "package");
        LuaStack.PushString(L, "preload");
        lua_rawget(L, -2);
        LuaStack.PushString(L, name);
        var h = PushHandler(L);
        LoadChunk(L, chunk, "=" + name, h);
        lua_remove(L, h);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Makes <c>require(name)</c> return the table built by <paramref name="open"/> (which pushes one value).</summary>
    public void Preload(string name, delegate* unmanaged[Cdecl]<nint, int> open)
    {
        var L = PrepareCall();
        var top = lua_gettop(L);
        lua_getglobal(L, "package");
        LuaStack.PushString(L, "preload");
        lua_rawget(L, -2);
        LuaStack.PushString(L, name);
        PushFunction(L, open);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }
}
