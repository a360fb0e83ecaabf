/* The reference run's C functions, built against the system Lua 5.4:
 *   raise(v): raises v as the error value (lua_error).
 *   call(f, ...): calls f with the other arguments and returns every result (lua_call).
 * The runtime's tests register C# functions with the same contract and compare the outputs. */
#include <lua.h>
#include <lauxlib.h>

static int raise(lua_State *L)
{
    lua_settop(L, 1);
    return lua_error(L);
}

static int call(lua_State *L)
{
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}

int luaopen_reference(lua_State *L)
{
    lua_register(L, "raise", raise);
    lua_register(L, "call", call);
    return 0;
}
