using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using Tessera.Platform.Diagnostics;

namespace Tessera.Lua.Native;

/// <summary>
/// The native helpers beside the assembly (see Native/shim/index.c): the trampoline every bound function is
/// entered through, and an instance <c>__index</c> that finds methods without a call into C#. Zero when the
/// library is missing, cannot be loaded or was built for another Lua version; the runtime then uses its
/// managed fallback, with the same behaviour.
/// </summary>
internal static unsafe partial class IndexShim
{
    /// <summary>The library's file name on this operating system (the build names it the same way).</summary>
    public static string FileName =>
        OperatingSystem.IsWindows() ? "tessera_luaindex.dll"
        : OperatingSystem.IsMacOS() ? "libtessera_luaindex.dylib"
        : "libtessera_luaindex.so";

    private const string LibraryName = "tessera_luaindex";

    private static readonly nint s_function;
    private static readonly nint s_call;
    private static readonly nint s_alloc;
    private static readonly nint s_heapNew;
    private static readonly nint s_heapFree;
    private static readonly bool s_helpers;

#pragma warning disable CA1810 // the fields come from one load
    static IndexShim()
    {
        s_function = Load(out s_call, out s_alloc, out s_heapNew, out s_heapFree, out s_helpers, out var missing);
        if (missing is not null)
        {
            // Said once: the run goes on, slower, with the same behaviour.
            Log.Warning("The Lua runtime's native helpers (" + FileName + ") " + missing + "; the runtime uses its managed path.");
        }
    }
#pragma warning restore CA1810

    /// <summary>The native <c>__index</c> function, or 0 to use the managed one.</summary>
    public static nint Function => s_function;

    /// <summary>
    /// The native trampoline (upvalue 1: the C# entry point), or 0 to wrap bound functions in Lua instead.
    /// </summary>
    public static nint Call => s_call;

    /// <summary>The native allocator over a <see cref="LuaHeap"/> (0 with the managed fallback).</summary>
    public static nint Alloc => s_alloc;

    /// <summary>A new zeroed heap for <see cref="Alloc"/>, larger than <see cref="LuaHeap"/> (its small-block pool
    /// follows); null when the system has no memory. Only while <see cref="Alloc"/> is set.</summary>
    public static LuaHeap* HeapNew() => ((delegate* unmanaged[Cdecl]<LuaHeap*>)s_heapNew)();

    /// <summary>Gives a heap of <see cref="HeapNew"/> and its pool back, after <c>lua_close</c>.</summary>
    public static void HeapFree(LuaHeap* heap) => ((delegate* unmanaged[Cdecl]<LuaHeap*, void>)s_heapFree)(heap);

    /// <summary>Whether <see cref="Self"/>, <see cref="NewObject"/>, <see cref="CacheObject"/> and <see cref="EntryCall"/> may be called.</summary>
    public static bool Helpers => s_helpers;

    /// <summary>
    /// The argument count, and the block of argument 1 when it is a full userdata (else 0). A plain import
    /// rather than a function pointer: inside the bindings' try blocks the JIT calls a pointer through a helper.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Self(nint L, nint* block) => SelfImport(L, block);

    // Optimised code resolves a call without a GC transition when the calling method is compiled, whether or not
    // it runs: kept out of line, so a caller compiles where the library is missing and the fallback is taken.
    [LibraryImport(LibraryName, EntryPoint = "tessera_self"), SuppressGCTransition]
    private static partial int SelfImport(nint L, nint* block);

    /// <summary>
    /// Calls the function at the path of registry keys <paramref name="keys"/> with the C function
    /// <paramref name="handler"/> as its error handler and at most one argument (kind 0 none, 1 integer, 2 number, 3 boolean): -1
    /// when there is no function there (stack as it was), else the protected call's status, the handler's stack
    /// index, the first result's index and the result count; with no results and no error the stack is as it was. Runs Lua code, hence the
    /// transition.
    /// </summary>
    [LibraryImport(LibraryName, EntryPoint = "tessera_entry_call")]
    public static partial int EntryCall(nint L, long* keys, int count, delegate* unmanaged[Cdecl]<nint, int> handler, int kind, long i, double d, int* handlerIndex, int* first, int* nresults);

    /// <summary>A new userdata of <paramref name="size"/> bytes with the metatable at registry key
    /// <paramref name="metaRef"/>, pushed; its block. May run Lua code (a collection step), hence the transition.</summary>
    [LibraryImport(LibraryName, EntryPoint = "tessera_newobject")]
    public static partial nint NewObject(nint L, nuint size, long metaRef);

    /// <summary>Stores the userdata on top of the stack in the table at registry key <paramref name="cacheRef"/>
    /// under <paramref name="slot"/>, leaving the stack as it was.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CacheObject(nint L, long cacheRef, long slot) => CacheObjectImport(L, cacheRef, slot);

    [LibraryImport(LibraryName, EntryPoint = "tessera_cacheobject"), SuppressGCTransition]
    private static partial void CacheObjectImport(nint L, long cacheRef, long slot);

    private static nint Load(out nint call, out nint alloc, out nint heapNew, out nint heapFree, out bool helpers, out string? missing)
    {
        call = 0;
        alloc = 0;
        heapNew = 0;
        heapFree = 0;
        helpers = false;
        missing = null;
        if (Environment.GetEnvironmentVariable("TESSERA_LUA_MANAGED_INDEX") == "1")
        {
            return 0;
        }

        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            missing = "are not beside the executable";
            return 0;
        }

        if (!NativeLibrary.TryLoad(path, out var shim))
        {
            missing = "cannot be loaded on this system";
            return 0;
        }

        if (!NativeLibrary.TryGetExport(shim, "tessera_index", out var index)
            || !NativeLibrary.TryGetExport(shim, "tessera_index_init", out var init)
            || !NativeLibrary.TryGetExport(shim, "tessera_self", out _)
            || !NativeLibrary.TryGetExport(shim, "tessera_newobject", out _)
            || !NativeLibrary.TryGetExport(shim, "tessera_cacheobject", out _)
            || !NativeLibrary.TryGetExport(shim, "tessera_entry_call", out _)
            || !NativeLibrary.TryGetExport(shim, "tessera_call", out var trampoline)
            || !NativeLibrary.TryGetExport(shim, "tessera_alloc", out var allocator)
            || !NativeLibrary.TryGetExport(shim, "tessera_heap_new", out var newHeap)
            || !NativeLibrary.TryGetExport(shim, "tessera_heap_free", out var freeHeap)
            || !NativeLibrary.TryGetExport(shim, "tessera_lua_version", out var builtFor)
            || !NativeLibrary.TryLoad("lua54", typeof(IndexShim).Assembly, null, out var lua)
            || !NativeLibrary.TryGetExport(lua, "lua_version", out var version))
        {
            missing = "lack an entry point this runtime calls";
            return 0;
        }

        // The helpers hard-code the stack layout of one Lua version; any other is refused.
        if (((delegate* unmanaged[Cdecl]<int>)builtFor)() != (int)((delegate* unmanaged[Cdecl]<nint, double>)version)(0))
        {
            missing = "were built for another Lua version";
            return 0;
        }

        var names = new[] { "lua_pushvalue", "lua_rawget", "lua_settop", "lua_gettop", "lua_type", "lua_touserdata",
            "lua_newuserdatauv", "lua_rawgeti", "lua_setmetatable", "lua_rawseti" };
        var later = new[] { "lua_checkstack", "lua_pushinteger", "lua_pushnumber", "lua_pushboolean", "lua_pcallk", "lua_pushcclosure" };
        var api = (nint*)NativeMemory.Alloc((nuint)(names.Length + 4 + later.Length), (nuint)sizeof(nint)); // kept for the process
        for (var i = 0; i < names.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(lua, names[i], out api[i]))
            {
                missing = "cannot find the Lua library entry points they call";
                return 0;
            }
        }

        // Getters are called with their function; anything else goes to the managed __index, which then finds
        // the type's id in upvalue 2.
        api[names.Length] = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Binding.LuaClassBuilder.ShimIndex;
        api[names.Length + 3] = (nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&Binding.LuaClassBuilder.ShimGet;
        if (!NativeLibrary.TryGetExport(lua, "lua_error", out api[names.Length + 1])
            || !NativeLibrary.TryGetExport(lua, "lua_pushstring", out api[names.Length + 2]))
        {
            missing = "cannot find the Lua library entry points they call";
            return 0;
        }

        for (var i = 0; i < later.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(lua, later[i], out api[names.Length + 4 + i]))
            {
                missing = "cannot find the Lua library entry points they call";
                return 0;
            }
        }

        ((delegate* unmanaged[Cdecl]<nint*, int, void>)init)(api, LuaNative.LUA_REGISTRYINDEX);
        call = trampoline;
        alloc = allocator;
        heapNew = newHeap;
        heapFree = freeHeap;

        // The import above resolves to the library loaded here, wherever the assembly itself lies.
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(IndexShim).Assembly, (name, _, _) => name == LibraryName ? shim : 0);
            helpers = true;
        }
        catch (InvalidOperationException)
        {
            // Another resolver is set for this assembly; the bindings then ask the Lua library directly.
        }

        return index;
    }
}
