using System.Runtime.InteropServices;

namespace Tessera.Lua.Native;

/// <summary>
/// The native instance <c>__index</c> beside the assembly (see Native/shim/index.c): methods are found in a
/// per-type table without a call into C#. Zero when the library is missing or cannot be loaded.
/// </summary>
internal static unsafe class IndexShim
{
    public const string FileName = "libtessera_luaindex.so";

    private static readonly nint s_function = Load();

    /// <summary>The native <c>__index</c> function, or 0 to use the managed one.</summary>
    public static nint Function => s_function;

    private static nint Load()
    {
        if (Environment.GetEnvironmentVariable("TESSERA_LUA_MANAGED_INDEX") == "1")
        {
            return 0;
        }

        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path) || new FileInfo(path).Length == 0 || !NativeLibrary.TryLoad(path, out var shim))
        {
            return 0;
        }

        if (!NativeLibrary.TryGetExport(shim, "tessera_index", out var index)
            || !NativeLibrary.TryGetExport(shim, "tessera_index_init", out var init)
            || !NativeLibrary.TryLoad("lua54", typeof(IndexShim).Assembly, null, out var lua))
        {
            return 0;
        }

        var names = new[] { "lua_pushvalue", "lua_rawget", "lua_settop" };
        var api = (nint*)NativeMemory.Alloc((nuint)names.Length + 1, (nuint)sizeof(nint)); // kept for the process
        for (var i = 0; i < names.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(lua, names[i], out api[i]))
            {
                return 0;
            }
        }

        // Everything but methods goes to the managed __index, which then finds the type's id in upvalue 2.
        api[names.Length] = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Binding.LuaClassBuilder.ShimIndex;

        ((delegate* unmanaged[Cdecl]<nint*, int, void>)init)(api, LuaNative.LUA_REGISTRYINDEX);
        return index;
    }
}
