using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Native;

/// <summary>
/// The allocator state of one Lua state, in native memory (the leading fields of <c>tessera_heap</c> in
/// Native/shim/index.c, whose small-block pool follows them). Lua raises a memory error with a long jump, which
/// must never cross C# frames, so an allocation fails only while <see cref="LuaRunning"/> is set (C# sets it
/// around its protected calls); one made while C# runs always succeeds, from the system or the reserve, and sets
/// <see cref="Pending"/>: the trampoline of the bound call raises "not enough memory" once the C# frame is gone.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaHeap
{
    public const string Message = "not enough memory";

    // Kept back for C# code that meets a full system heap; taken again after the error was raised.
    private const nuint ReserveBytes = 1 << 20;

    public nint Alloc;
    public nint Ud;
    public nuint Used;
    public nuint Limit;
    public int LuaRunning;
    public int Pending;
    public nint Reserve;
    public nuint ReserveSize;

    /// <summary>The owning runtime's index (see <c>LuaRuntime.FromState</c>).</summary>
    public int Runtime;

    /// <summary>
    /// A new state and its heap (null when the system has no memory; free the heap with <see cref="Free"/> after
    /// <c>lua_close</c>). With the native helpers every block of the state, from its first, comes from their
    /// allocator and its small-block pool; otherwise the system allocator of <c>luaL_newstate</c> is wrapped by the
    /// managed twin.
    /// </summary>
    public static nint NewState(nuint limit, out LuaHeap* heap)
    {
        heap = null;
        var native = IndexShim.Alloc;
        if (native == 0)
        {
            var state = luaL_newstate();
            if (state != 0)
            {
                heap = Install(state, limit);
            }

            return state;
        }

        var h = IndexShim.HeapNew();
        if (h == null)
        {
            return 0;
        }

        h->Limit = limit;
        h->ReserveSize = ReserveBytes;
        h->Reserve = Raw(h, 0, 0, ReserveBytes);
        var L = lua_newstate(native, (nint)h);
        if (L == 0)
        {
            Free(h);
            return 0;
        }

        lua_atpanic(L, &Panic);
        heap = h;
        return L;
    }

    // Puts a heap under L's current allocator.
    private static LuaHeap* Install(nint L, nuint limit)
    {
        var h = (LuaHeap*)NativeMemory.AllocZeroed((nuint)sizeof(LuaHeap));
        nint ud;
        h->Alloc = lua_getallocf(L, &ud);
        h->Ud = ud;
        h->Used = (nuint)((lua_gc(L, LUA_GCCOUNT, 0) * 1024L) + lua_gc(L, LUA_GCCOUNTB, 0));
        h->Limit = limit;
        h->ReserveSize = ReserveBytes;
        h->Reserve = Raw(h, 0, 0, ReserveBytes);
        lua_setallocf(L, (nint)(delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)&ManagedAlloc, (nint)h);
        return h;
    }

    public static void Free(LuaHeap* h)
    {
        if (h->Reserve != 0)
        {
            Raw(h, h->Reserve, h->ReserveSize, 0);
        }

        if (IndexShim.Alloc != 0)
        {
            IndexShim.HeapFree(h);
        }
        else
        {
            NativeMemory.Free(h);
        }
    }

    // An error outside every protected call: said on stderr, as luaL_newstate's states do, before Lua aborts.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(nint L)
    {
        nuint len;
        var text = lua_type(L, -1) == LUA_TSTRING ? Marshal.PtrToStringUTF8(lua_tolstring_string(L, -1, &len), (int)len) : "an error object that is not a string";
        Console.Error.WriteLine("Lua: unprotected error in a call to the Lua API (" + text + ")");
        return 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint Raw(LuaHeap* h, nint ptr, nuint osize, nuint nsize) =>
        ((delegate* unmanaged[Cdecl]<nint, nint, nuint, nuint, nint>)h->Alloc)(h->Ud, ptr, osize, nsize);

    // The managed twin of tessera_alloc, for runs without the native helpers.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint ManagedAlloc(nint ud, nint ptr, nuint osize, nuint nsize)
    {
        var h = (LuaHeap*)ud;
        var old = ptr != 0 ? osize : 0;
        if (nsize == 0)
        {
            Raw(h, ptr, osize, 0);
            h->Used -= old;
            return 0;
        }

        if (h->Limit != 0 && nsize > old && h->Used - old + nsize > h->Limit)
        {
            if (h->LuaRunning != 0)
            {
                return 0;
            }

            h->Pending = 1;
        }

        var p = Raw(h, ptr, osize, nsize);
        if (p == 0 && h->LuaRunning == 0 && h->Reserve != 0)
        {
            Raw(h, h->Reserve, h->ReserveSize, 0);
            h->Reserve = 0;
            h->Pending = 1;
            p = Raw(h, ptr, osize, nsize);
        }

        if (p != 0)
        {
            h->Used = h->Used - old + nsize;
        }

        return p;
    }

    /// <summary>The heap of the state <paramref name="L"/> belongs to: every thread of a state carries it in its
    /// extra space (a new coroutine copies the main thread's).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaHeap* Of(nint L) => (LuaHeap*)*lua_getextraspace(L);

    /// <summary>
    /// For C functions Lua calls directly (not through the trampoline) that allocate: C# mode until
    /// <see cref="ManagedMode.Dispose"/>, and a limit passed meanwhile is let go rather than raised.
    /// </summary>
    public static ManagedMode EnterManaged(nint L) => new(Of(L));

    public readonly struct ManagedMode : IDisposable
    {
        private readonly LuaHeap* _heap;
        private readonly int _running;
        private readonly int _pending;

        internal ManagedMode(LuaHeap* heap)
        {
            _heap = heap;
            _running = heap->LuaRunning;
            _pending = heap->Pending;
            heap->LuaRunning = 0;
        }

        public void Dispose()
        {
            _heap->LuaRunning = _running;
            _heap->Pending = _pending;
        }
    }

    /// <summary>
    /// The managed twin of <c>tessera_call</c> (upvalue 1: the C# entry point): runs it with allocation in C#
    /// mode and turns a memory error it met into the error mark the Lua wrapper raises.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ManagedCall(nint L)
    {
        var fn = (delegate* unmanaged[Cdecl]<nint, int>)lua_touserdata(L, lua_upvalueindex(1));
        var h = Of(L);
        var running = h->LuaRunning;
        var pending = h->Pending;
        h->LuaRunning = 0;
        h->Pending = 0;
        var n = fn(L);
        if (h->Pending != 0)
        {
            lua_pushlightuserdata(L, LuaStack.ErrorMark);
            LuaStack.PushString(L, Message);
            n = 2;
            if (h->Reserve == 0)
            {
                h->Reserve = Raw(h, 0, 0, h->ReserveSize);
            }
        }

        h->LuaRunning = running;
        h->Pending = pending;
        return n;
    }
}
