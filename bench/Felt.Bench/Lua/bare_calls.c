/* The C side of the Lua call benchmarks: what a hand-written Lua C library does for the same
 * work as the bound functions. Built by the benchmark with gcc; the Lua symbols come from the
 * runtime the process already loaded (both runtimes keep the 5.1 ABI), so no headers needed. */
#include <stddef.h>
#include <string.h>
#include <math.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

extern double lua_tonumber(lua_State *L, int i);
extern void lua_pushnumber(lua_State *L, double n);
extern void *lua_touserdata(lua_State *L, int i);
extern void *lua_newuserdata(lua_State *L, size_t size);
extern void lua_pushcclosure(lua_State *L, lua_CFunction f, int n);
extern void lua_pushvalue(lua_State *L, int i);
extern void lua_pushnil(lua_State *L);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_setfield(lua_State *L, int i, const char *k);
extern void lua_getfield(lua_State *L, int i, const char *k);
extern void lua_rawget(lua_State *L, int i);
extern int lua_setmetatable(lua_State *L, int i);
extern const char *lua_tolstring(lua_State *L, int i, size_t *len);
extern void lua_settop(lua_State *L, int i);
extern int luaL_error(lua_State *L, const char *fmt, ...);

#define GLOBALS (-10002)
#define UPVALUE(i) (GLOBALS - (i))

typedef struct { double value; } counter;

static int c_add(lua_State *L) {
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

/* Reads the vector table's fields, as the binding does. */
static int c_length(lua_State *L) {
    lua_getfield(L, 1, "x");
    lua_getfield(L, 1, "y");
    lua_getfield(L, 1, "z");
    double x = lua_tonumber(L, -3), y = lua_tonumber(L, -2), z = lua_tonumber(L, -1);
    lua_settop(L, 0);
    lua_pushnumber(L, (float)sqrt(x * x + y * y + z * z));
    return 1;
}

static counter *check_counter(lua_State *L) {
    counter *c = lua_touserdata(L, 1);
    if (c == NULL)
        luaL_error(L, "not a counter");
    return c;
}

static int c_counter_add(lua_State *L) {
    counter *c = check_counter(L);
    c->value += lua_tonumber(L, 2);
    lua_pushnumber(L, c->value);
    return 1;
}

/* A property in C: the key compared by hand, anything else from the methods table. */
static int c_counter_index(lua_State *L) {
    size_t n;
    const char *k = lua_tolstring(L, 2, &n);
    if (k != NULL && n == 5 && memcmp(k, "Value", 5) == 0) {
        lua_pushnumber(L, check_counter(L)->value);
        return 1;
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, UPVALUE(1));
    return 1;
}

static int c_counter_newindex(lua_State *L) {
    size_t n;
    const char *k = lua_tolstring(L, 2, &n);
    if (k != NULL && n == 5 && memcmp(k, "Value", 5) == 0) {
        check_counter(L)->value = lua_tonumber(L, 3);
        return 0;
    }
    return luaL_error(L, "counter has no property %s", k ? k : "?");
}

/* Sets the globals c_add, c_length and c_counter (a counter object with Value and Add). */
int felt_bench_open(lua_State *L) {
    lua_pushcclosure(L, c_add, 0);
    lua_setfield(L, GLOBALS, "c_add");
    lua_pushcclosure(L, c_length, 0);
    lua_setfield(L, GLOBALS, "c_length");

    counter *c = lua_newuserdata(L, sizeof(counter));
    c->value = 0;
    lua_createtable(L, 0, 2);            /* metatable */
    lua_createtable(L, 0, 1);            /* methods */
    lua_pushcclosure(L, c_counter_add, 0);
    lua_setfield(L, -2, "Add");
    lua_pushcclosure(L, c_counter_index, 1);
    lua_setfield(L, -2, "__index");
    lua_pushcclosure(L, c_counter_newindex, 0);
    lua_setfield(L, -2, "__newindex");
    lua_setmetatable(L, -2);
    lua_setfield(L, GLOBALS, "c_counter");
    return 0;
}
