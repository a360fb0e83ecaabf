/* Instance __index that finds methods without leaving native code.
 * Upvalue 1: the type's methods table (name -> function); upvalue 2: the type's id for the managed side.
 * Anything else (properties, fields, destroyed-object errors) goes to the managed __index, called directly
 * in this frame so that errors point at the script's line. The Lua API entry points are handed in by the
 * runtime at start, so this library links against nothing. */
#include <stdint.h>

typedef struct lua_State lua_State;

static void (*p_pushvalue)(lua_State *L, int idx);
static int (*p_rawget)(lua_State *L, int idx);
static void (*p_settop)(lua_State *L, int idx);
static int (*p_fallback)(lua_State *L);
static int s_upvalue1;

void tessera_index_init(void **api, int registry_index)
{
    p_pushvalue = (void (*)(lua_State *, int))api[0];
    p_rawget = (int (*)(lua_State *, int))api[1];
    p_settop = (void (*)(lua_State *, int))api[2];
    p_fallback = (int (*)(lua_State *))api[3];
    s_upvalue1 = registry_index - 1;
}

int tessera_index(lua_State *L)
{
    p_pushvalue(L, 2);
    if (p_rawget(L, s_upvalue1) != 0) {
        return 1;
    }

    p_settop(L, 2);
    return p_fallback(L);
}
