/* Native helpers of the Lua runtime.
 *
 * tessera_call: every bound C# function is entered through this trampoline (upvalue 1: the C# entry point as
 * a light userdata). A C# function that fails leaves its error value on top of the stack and returns -1; the
 * trampoline raises it with lua_error once the C# frame is gone, so Lua's long jump never crosses managed code.
 *
 * tessera_alloc: the state's allocator (see tessera_heap below), with a pool for Lua's small blocks.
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
#include <stdlib.h>
#include <string.h>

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
 * once the C# frame is gone. The C# side keeps the same layout (LuaHeap, which ends at 'runtime') and flips
 * lua_running around its protected calls. */

/* Lua's objects are mostly small and short-lived (strings, tables, their parts, closures), and a free through
 * the system allocator costs more than the object's whole use. Lua passes the old size with every free and
 * resize, so a small block needs no header: each size class of 16 bytes up to SMALL_MAX keeps its freed blocks
 * in a list, and new ones are cut from chunks. The chunks go back to the system when the state closes, so a
 * state keeps, at most, the most memory its small blocks ever held at once. */
#define CLASS_SHIFT 4
#define SMALL_MAX 512
#define CLASSES (SMALL_MAX >> CLASS_SHIFT)
#define CHUNK_SIZE (64 * 1024)
#define CHUNK_HEADER 16 /* the link to the previous chunk, padded to keep blocks 16-byte aligned */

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

    /* Native only from here. */
    void *free_blocks[CLASSES + 1]; /* by class, 1..CLASSES: blocks of class * 16 bytes */
    char *cut;                      /* the rest of the newest chunk */
    char *cut_end;
    void *chunks;                   /* the newest chunk; each starts with the link to the one before */
} tessera_heap;

/* Every thread of a state carries its heap in the extra space in front of it (coroutines copy it from the main
 * thread), so a bound call finds it with one load instead of a call into Lua. */
static tessera_heap *heap_of(lua_State *L)
{
    return *(tessera_heap **)((char *)L - sizeof(void *));
}

static void *system_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    (void)ud;
    (void)osize;
    if (nsize == 0) {
        free(ptr);
        return NULL;
    }

    return realloc(ptr, nsize);
}

/* A heap for a new state (lua_newstate(tessera_alloc, heap)), zeroed but for the system allocator. */
tessera_heap *tessera_heap_new(void)
{
    tessera_heap *h = (tessera_heap *)calloc(1, sizeof(tessera_heap));
    if (h != NULL) {
        h->alloc = system_alloc;
    }

    return h;
}

/* After lua_close: the chunks and the heap itself (the reserve is the C# side's to give back first). */
void tessera_heap_free(tessera_heap *h)
{
    void *c = h->chunks;
    while (c != NULL) {
        void *before = *(void **)c;
        free(c);
        c = before;
    }

    free(h);
}

#define CLASS_OF(size) (((size) + ((1 << CLASS_SHIFT) - 1)) >> CLASS_SHIFT)

static void *small_take(tessera_heap *h, size_t cls)
{
    void *b = h->free_blocks[cls];
    if (b != NULL) {
        h->free_blocks[cls] = *(void **)b;
        return b;
    }

    size_t size = cls << CLASS_SHIFT;
    if ((size_t)(h->cut_end - h->cut) < size) {
        char *chunk = (char *)malloc(CHUNK_SIZE);
        if (chunk == NULL) {
            return NULL;
        }

        /* The old chunk's tail is a block of its own size class (a multiple of 16, below SMALL_MAX). */
        size_t tail = (size_t)(h->cut_end - h->cut);
        if (tail != 0) {
            *(void **)h->cut = h->free_blocks[tail >> CLASS_SHIFT];
            h->free_blocks[tail >> CLASS_SHIFT] = h->cut;
        }

        *(void **)chunk = h->chunks;
        h->chunks = chunk;
        h->cut = chunk + CHUNK_HEADER;
        h->cut_end = chunk + CHUNK_SIZE;
    }

    b = h->cut;
    h->cut += size;
    return b;
}

static inline void small_give(tessera_heap *h, void *b, size_t cls)
{
    *(void **)b = h->free_blocks[cls];
    h->free_blocks[cls] = b;
}

/* A new block (old 0) or a resize, nsize > 0, without the accounting. */
static void *heap_realloc(tessera_heap *h, void *ptr, size_t old, size_t nsize)
{
    size_t oc = old != 0 && old <= SMALL_MAX ? CLASS_OF(old) : 0;
    size_t nc = nsize <= SMALL_MAX ? CLASS_OF(nsize) : 0;
    if (ptr == NULL) {
        return nc != 0 ? small_take(h, nc) : malloc(nsize);
    }

    if (oc == nc) {
        return oc != 0 ? ptr : realloc(ptr, nsize);
    }

    void *p = nc != 0 ? small_take(h, nc) : malloc(nsize);
    if (p == NULL) {
        return NULL;
    }

    memcpy(p, ptr, old < nsize ? old : nsize);
    if (oc != 0) {
        small_give(h, ptr, oc);
    } else {
        free(ptr);
    }

    return p;
}

/* Everything but the two cases below: limits, the reserve, resizes, new chunks, large blocks. */
static void *alloc_slow(tessera_heap *h, void *ptr, size_t osize, size_t nsize)
{
    size_t old = ptr != NULL ? osize : 0;
    if (h->limit != 0 && nsize > old && h->used - old + nsize > h->limit) {
        if (h->lua_running) {
            return NULL;
        }

        h->pending = 1;
    }

    void *p = heap_realloc(h, ptr, old, nsize);
    if (p == NULL && !h->lua_running && h->reserve != NULL) {
        h->alloc(h->ud, h->reserve, h->reserve_size, 0);
        h->reserve = NULL;
        h->pending = 1;
        p = heap_realloc(h, ptr, old, nsize);
    }

    if (p != NULL) {
        h->used = h->used - old + nsize;
    }

    return p;
}

void *tessera_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    tessera_heap *h = (tessera_heap *)ud;

    /* Most calls free a small block or take one the free list holds, with no limit to check. */
    if (nsize == 0) {
        if (ptr != NULL) {
            h->used -= osize;
            if (osize <= SMALL_MAX) {
                small_give(h, ptr, CLASS_OF(osize));
            } else {
                free(ptr);
            }
        }

        return NULL;
    }

    if (ptr == NULL && nsize <= SMALL_MAX && h->limit == 0) {
        size_t cls = CLASS_OF(nsize);
        void *b = h->free_blocks[cls];
        if (b != NULL) {
            h->free_blocks[cls] = *(void **)b;
            h->used += nsize;
            return b;
        }
    }

    return alloc_slow(h, ptr, osize, nsize);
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
