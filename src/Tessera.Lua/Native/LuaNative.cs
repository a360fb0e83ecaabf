using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessera.Lua.Native;

/// <summary>
/// Direct entry points of the Lua 5.4 library that ships with KeraLua. Leaf calls that can neither allocate
/// nor run Lua code skip the GC transition; anything that may allocate can run a finalizer (<c>__gc</c>)
/// that calls back into managed code, so those keep the normal transition.
/// </summary>
public static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    // ---- state ----
    [LibraryImport(Lib)] public static partial nint luaL_newstate();
    [LibraryImport(Lib)] public static partial nint lua_newstate(nint f, nint ud);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(nint L);
    [LibraryImport(Lib)] public static partial void lua_close(nint L);
    [LibraryImport(Lib)] public static partial nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panicf);
    [LibraryImport(Lib)] public static partial int lua_gc(nint L, int what, int arg);
    [LibraryImport(Lib)] public static partial void lua_setallocf(nint L, nint f, nint ud);

    // ---- stack (leaf) ----
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(nint L, int idx, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition] private static partial int lua_checkstack_leaf(nint L, int n);
    [LibraryImport(Lib, EntryPoint = "lua_checkstack")] private static partial int lua_checkstack_managed(nint L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_getallocf(nint L, nint* ud);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_copy(nint L, int from, int to);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(nint L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_touserdata(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_topointer(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(nint L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial ulong lua_rawlen(nint L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nint lua_tothread(nint L, int idx);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(nint L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(nint L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(nint L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(nint L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(nint L, nint p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(nint L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(nint L, int idx);

    /// <summary><c>lua_setmetatable</c> for a metatable without <c>__gc</c>: then it neither allocates nor runs code.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition]
    public static partial int lua_setmetatable_nogc(nint L, int idx);

    /// <summary><c>lua_tolstring</c> for a value known to be a string: then it neither allocates nor converts.</summary>
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static partial nint lua_tolstring_string(nint L, int idx, nuint* len);

    /// <summary>
    /// <c>lua_rawseti</c>: it runs no Lua code (a table that grows may allocate, and a failed allocation runs
    /// only an emergency collection, which calls no finaliser), so no call can come back into C# from it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    private static partial void lua_rawseti_leaf(nint L, int idx, long n);

    // With the managed allocator a growing stack or table calls back into C#, which a call without the GC
    // transition must never do; those two then take the ordinary transition.
    private static readonly bool s_managedHeap = IndexShim.Alloc == 0;

    /// <summary><c>lua_checkstack</c>: it may allocate, but runs no Lua code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_checkstack(nint L, int n) => s_managedHeap ? lua_checkstack_managed(L, n) : lua_checkstack_leaf(L, n);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawseti_nocode(nint L, int idx, long n)
    {
        if (s_managedHeap)
        {
            lua_rawseti(L, idx, n);
        }
        else
        {
            lua_rawseti_leaf(L, idx, n);
        }
    }

    // ---- may allocate or run Lua code ----
    // Calls that raise or run metamethods (lua_gettable, lua_settable, lua_callk, lua_error, luaL_tolstring,
    // arithmetic, comparison, concatenation, length) are left out on purpose: made from C# they would long-jump
    // over its frames. Use raw access, or run Lua through a protected call.
    [LibraryImport(Lib)] public static partial nint lua_tolstring(nint L, int idx, nuint* len);
    [LibraryImport(Lib)] public static partial nint lua_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial nint lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_rawget(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(nint L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(nint L, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);
    [LibraryImport(Lib)] public static partial void lua_setwarnf(nint L, delegate* unmanaged[Cdecl]<nint, byte*, int, void> f, nint ud);
    [LibraryImport(Lib)] public static partial nint lua_setupvalue(nint L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial nint lua_getupvalue(nint L, int funcindex, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_iscfunction(nint L, int idx);
    [LibraryImport(Lib)] public static partial int luaL_ref(nint L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(nint L, int t, int r);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial void luaL_traceback(nint L, nint L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial void luaL_where(nint L, int lvl);

    // ---- macros ----
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_replace(nint L, int idx)
    {
        lua_copy(L, -1, idx);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    /// <summary>The pointer-sized scratch area Lua keeps in front of every thread (copied into coroutines).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint* lua_getextraspace(nint L) => (nint*)(L - sizeof(nint));
}
