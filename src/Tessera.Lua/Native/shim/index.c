/* Native helpers of the Lua runtime.
 *
 * tessera_call: every bound C# function is entered through this trampoline (upvalue 1: the C# entry point as
 * a light userdata). A C# function that fails leaves its error value on top of the stack and returns -1; the
 * trampoline raises it with lua_error once the C# frame is gone, so Lua's long jump never crosses managed code.
 *
 * tessera_alloc: the state's allocator (see tessera_heap below).
 *
 * tessera_index: instance __index that finds methods without leaving native code, and getters without the
 * managed lookup. Upvalue 1: the type's members table (name -> function for a method, name -> light userdata
 * for a getter, the C# function the runtime calls with it); upvalue 2: the type's id for the managed side.
 * Anything else (unknown names, destroyed-object errors) goes to the managed __index. Both are called directly
 * in this frame so that errors point at the script's line.
 *
 * tessera_entry_call: the per-frame calls of a global function by its path, in one crossing.
 *
 * The Lua API entry points are handed in by the runtime at start, so this library links against nothing. */
#include <stddef.h>
#include <stdint.h>

typedef struct lua_State lua_State;

#define TESSERA_TLIGHTUSERDATA 2
#define TESSERA_TTABLE 5
#define TESSERA_TFUNCTION 6
#define TESSERA_TUSERDATA 7

static void (*p_pushvalue)(lua_State *L, int idx);
static int (*p_rawget)(lua_State *L, int idx);
static void (*p_settop)(lua_State *L, int idx);
static int (*p_gettop)(lua_State *L);
static int (*p_type)(lua_State *L, int idx);
static void *(*p_touserdata)(lua_State *L, int idx);
static void *(*p_newuserdatauv)(lua_State *L, size_t size, int nuvalue);
static int (*p_rawgeti)(lua_State *L, int idx, int64_t n);
static int (*p_setmetatable)(lua_State *L, int idx);
static void (*p_rawseti)(lua_State *L, int idx, int64_t n);
static int (*p_fallback)(lua_State *L);
static int (*p_getter)(lua_State *L, void *getter);
static int (*p_error)(lua_State *L);
static const char *(*p_pushstring)(lua_State *L, const char *s);
static int (*p_checkstack)(lua_State *L, int n);
static void (*p_pushinteger)(lua_State *L, int64_t n);
static void (*p_pushnumber)(lua_State *L, double n);
static void (*p_pushboolean)(lua_State *L, int b);
static int (*p_pcallk)(lua_State *L, int nargs, int nresults, int msgh, intptr_t ctx, void *k);
static void (*p_pushcclosure)(lua_State *L, int (*fn)(lua_State *), int n);
static int s_registry;
static int s_upvalue1;

void tessera_index_init(void **api, int registry_index)
{
    p_pushvalue = (void (*)(lua_State *, int))api[0];
    p_rawget = (int (*)(lua_State *, int))api[1];
    p_settop = (void (*)(lua_State *, int))api[2];
    p_gettop = (int (*)(lua_State *))api[3];
    p_type = (int (*)(lua_State *, int))api[4];
    p_touserdata = (void *(*)(lua_State *, int))api[5];
    p_newuserdatauv = (void *(*)(lua_State *, size_t, int))api[6];
    p_rawgeti = (int (*)(lua_State *, int, int64_t))api[7];
    p_setmetatable = (int (*)(lua_State *, int))api[8];
    p_rawseti = (void (*)(lua_State *, int, int64_t))api[9];
    p_fallback = (int (*)(lua_State *))api[10];
    p_error = (int (*)(lua_State *))api[11];
    p_pushstring = (const char *(*)(lua_State *, const char *))api[12];
    p_getter = (int (*)(lua_State *, void *))api[13];
    p_checkstack = (int (*)(lua_State *, int))api[14];
    p_pushinteger = (void (*)(lua_State *, int64_t))api[15];
    p_pushnumber = (void (*)(lua_State *, double))api[16];
    p_pushboolean = (void (*)(lua_State *, int))api[17];
    p_pcallk = (int (*)(lua_State *, int, int, int, intptr_t, void *))api[18];
    p_pushcclosure = (void (*)(lua_State *, int (*)(lua_State *), int))api[19];
    s_registry = registry_index;
    s_upvalue1 = registry_index - 1;
}

/* Allocation must never raise while C# code runs (the long jump would cross its frames), yet a script must
 * still meet a memory error. So the allocator fails only while Lua code runs; inside C# it takes the memory
 * anyway (from the system, or by giving up the reserve) and marks a memory error that the trampoline raises
 * once the C# frame is gone. The C# side keeps the same layout (LuaHeap) and flips lua_running around its
 * protected calls. */
typedef struct tessera_heap {
    void *(*alloc)(void *ud, void *ptr, size_t osize, size_t nsize);
    void *ud;
    size_t used;
    size_t limit; /* 0: none */
    int lua_running;
    int pending;
    void *reserve;
    size_t reserve_size;
    int runtime; /* the owning runtime's index, for the C# side */
} tessera_heap;

/* Every thread of a state carries its heap in the extra space in front of it (coroutines copy it from the main
 * thread), so a bound call finds it with one load instead of a call into Lua. */
static tessera_heap *heap_of(lua_State *L)
{
    return *(tessera_heap **)((char *)L - sizeof(void *));
}

void *tessera_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    tessera_heap *h = (tessera_heap *)ud;
    size_t old = ptr != NULL ? osize : 0;
    if (nsize == 0) {
        h->alloc(h->ud, ptr, osize, 0);
        h->used -= old;
        return NULL;
    }

    if (h->limit != 0 && nsize > old && h->used - old + nsize > h->limit) {
        if (h->lua_running) {
            return NULL;
        }

        h->pending = 1;
    }

    void *p = h->alloc(h->ud, ptr, osize, nsize);
    if (p == NULL && !h->lua_running && h->reserve != NULL) {
        h->alloc(h->ud, h->reserve, h->reserve_size, 0);
        h->reserve = NULL;
        h->pending = 1;
        p = h->alloc(h->ud, ptr, osize, nsize);
    }

    if (p != NULL) {
        h->used = h->used - old + nsize;
    }

    return p;
}

/* Enters C# allocation mode; returns the mode to go back to. */
#define ENTER_MANAGED(h, running, pending) \
    int running = (h)->lua_running; \
    int pending = (h)->pending; \
    (h)->lua_running = 0; \
    (h)->pending = 0

/* After C# returned n: the memory error it met, if any, then the mode before it; raises a failure. */
static int leave_managed(lua_State *L, tessera_heap *h, int n, int running, int pending)
{
    if (h->pending) {
        p_pushstring(L, "not enough memory");
        n = -1;
        if (h->reserve == NULL) {
            h->reserve = h->alloc(h->ud, NULL, 0, h->reserve_size);
        }
    }

    h->lua_running = running;
    h->pending = pending;
    return n < 0 ? p_error(L) : n;
}

/* Runs C# function fn in C# allocation mode and raises its error, or a memory error it met, afterwards. */
static int run_managed(lua_State *L, int (*fn)(lua_State *))
{
    tessera_heap *h = heap_of(L);
    ENTER_MANAGED(h, running, pending);
    return leave_managed(L, h, fn(L), running, pending);
}

int tessera_index(lua_State *L)
{
    p_pushvalue(L, 2);
    int t = p_rawget(L, s_upvalue1);
    if (t == TESSERA_TFUNCTION) {
        return 1;
    }

    if (t == TESSERA_TLIGHTUSERDATA) {
        /* The getter reads the object at 1 and pushes its value on top; what lies between is never read. */
        void *getter = p_touserdata(L, 3);
        tessera_heap *h = heap_of(L);
        ENTER_MANAGED(h, running, pending);
        return leave_managed(L, h, p_getter(L, getter), running, pending);
    }

    p_settop(L, 2);
    return run_managed(L, p_fallback);
}

/* The Lua version these helpers were written against (the runtime refuses them for another). */
int tessera_lua_version(void)
{
    return 504;
}

int tessera_call(lua_State *L)
{
    return run_managed(L, (int (*)(lua_State *))p_touserdata(L, s_upvalue1));
}

/* The two questions every instance function asks first, in one call from C#: how many arguments there
 * are, and the block of argument 1 when it is a full userdata (else NULL). */
int tessera_self(lua_State *L, void **block)
{
    *block = p_type(L, 1) == TESSERA_TUSERDATA ? p_touserdata(L, 1) : (void *)0;
    return p_gettop(L);
}

/* A new object's userdata of 'size' bytes with the metatable held in the registry under meta_ref, left on
 * the stack. The allocation may run a collection step (and script finalisers), so C# calls this with the
 * usual transition. */
void *tessera_newobject(lua_State *L, size_t size, int64_t meta_ref)
{
    void *block = p_newuserdatauv(L, size, 0);
    p_rawgeti(L, s_registry, meta_ref);
    p_setmetatable(L, -2);
    return block;
}

/* Files the userdata on top of the stack in the table held in the registry under cache_ref, at 'slot'; the
 * userdata stays on the stack. */
void tessera_cacheobject(lua_State *L, int64_t cache_ref, int64_t slot)
{
    p_rawgeti(L, s_registry, cache_ref);
    p_pushvalue(L, -2);
    p_rawseti(L, -2, slot);
    p_settop(L, -2);
}

/* Calls the function at a path from the globals (keys: registry references of the path's strings) with the
 * C function handler_fn (the traceback handler, pushed as a light function) as its message handler and at most
 * one argument (kind 0: none, 1: integer, 2: number, 3: boolean), as a protected call in Lua allocation mode.
 * Returns -1, with the stack as it was, when the path does not lead to a function (raw gets: no metamethod
 * runs); otherwise the call's status, with the handler's index in *handler, the first result's in *first and
 * the result count in *nresults. With no results and no error the stack is left as it was; otherwise the
 * results or the error value lie above the handler (the tables walked through stay below them until the
 * caller drops everything down to the handler). */
int tessera_entry_call(lua_State *L, const int64_t *keys, int count, int (*handler_fn)(lua_State *), int kind,
                       int64_t i, double d, int *handler, int *first, int *nresults)
{
    if (!p_checkstack(L, count + 8)) {
        return -2;
    }

    /* The raw gets return the type they pushed, and every index is known from the handler's: the walk asks
     * nothing else of Lua. */
    int h = p_gettop(L) + 1;
    p_pushcclosure(L, handler_fn, 0);
    int t = p_rawgeti(L, s_registry, 2); /* LUA_RIDX_GLOBALS */
    for (int k = 0; k < count; k++) {
        if (t != TESSERA_TTABLE) {
            p_settop(L, h - 1);
            return -1;
        }

        p_rawgeti(L, s_registry, keys[k]);
        t = p_rawget(L, -2);
    }

    if (t != TESSERA_TFUNCTION) {
        p_settop(L, h - 1);
        return -1;
    }

    int f = h + 1 + count;
    switch (kind) {
    case 1: p_pushinteger(L, i); break;
    case 2: p_pushnumber(L, d); break;
    case 3: p_pushboolean(L, (int)i); break;
    default: break;
    }

    tessera_heap *heap = heap_of(L);
    int running = heap->lua_running;
    int pending = heap->pending;
    heap->lua_running = 1;
    heap->pending = 0;
    int status = p_pcallk(L, kind != 0, -1 /* LUA_MULTRET */, h, 0, (void *)0);
    heap->lua_running = running;
    heap->pending = pending;
    *handler = h;
    *first = f;
    *nresults = status == 0 ? p_gettop(L) - f + 1 : 0;
    if (status == 0 && *nresults == 0) {
        p_settop(L, h - 1);
    }

    return status;
}
