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

        // load keeps its standard form, except that compiled chunks pass only where the loader takes them
        // (bundle mode with byte mode on): Lua does not check compiled code, and a crafted chunk crashes the VM.
        var h = PushHandler(L);
        LoadChunk(L, Encoding.UTF8.GetBytes("""
            local loadfile, error, load, gsub, type, compiled = loadfile, error, load, string.gsub, type, ...
            function dofile(name)
              local f, err = loadfile(name)
              if not f then error(err, 2) end
              return f()
            end
            _G.load = function(chunk, chunkname, mode, ...)
              if not compiled() then
                if type(chunk) == "string" then
                  if chunk:byte(1) == 27 then mode = "t" end
                else
                  local m = type(mode) == "string" and mode or "bt"
                  mode = m:find("t", 1, true) and "t" or gsub(m, "b", "")
                end
              end
              return load(chunk, chunkname, mode, ...)
            end
            if loadstring == load then loadstring = _G.load end
            """), "=load", h);
        PushFunction(L, &CompiledChunksFn);
        CallKeep(L, h, 1, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Loads a file through the loader: the chunk, or nil and the message (not found, syntax error, or a
    /// compiled chunk where only text is taken). <paramref name="mode"/> is Lua's ("t", "b", "bt"; null for
    /// both), narrowed to text unless the loader accepts compiled chunks.
    /// </summary>
    private int LoadThroughLoader(nint L, string fileName, string? mode = null)
    {
        var loader = Loader;
        var bytes = loader.ReadFile(fileName);
        if (bytes is null)
        {
            lua_pushnil(L);
            LuaStack.PushString(L, "cannot open " + fileName + loader.DescribeSearch(fileName));
            return 2;
        }

        // A compiled chunk (it starts with ESC) where none is taken is refused as in mode "t".
        mode ??= "bt";
        if (!loader.AcceptsCompiledChunks && bytes.Length > 0 && bytes[0] == 0x1B)
        {
            mode = "t";
        }

        var name = LuaStack.Utf8Z("@" + LuaFileLoader.WithLuaExtension(fileName));
        var modeZ = LuaStack.Utf8Z(mode);
        int status;
        fixed (byte* b = bytes)
        fixed (byte* n = name)
        fixed (byte* m = modeZ)
        {
            status = luaL_loadbufferx(L, b, (nuint)bytes.Length, n, m);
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
    private static int CompiledChunksFn(nint L)
    {
        lua_pushboolean(L, FromState(L).Loader.AcceptsCompiledChunks ? 1 : 0);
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
            var mode = LuaStack.CheckString(L, 2);
            var env = lua_type(L, 3) != LUA_TNONE;
            var n = FromState(L).LoadThroughLoader(L, fileName, mode);

            // As Lua's own loadfile: a given env (nil included) becomes the chunk's first upvalue, _ENV.
            if (n == 1 && env)
            {
                lua_pushvalue(L, 3);
                if (lua_setupvalue(L, -2, 1) == 0)
                {
                    lua_settop(L, -2);
                }
            }

            return n;
        }
        catch (Exception e)
        {
            error = LuaStack.ErrorText("loadfile", e);
        }

        return LuaStack.RaiseError(L, error);
    }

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
