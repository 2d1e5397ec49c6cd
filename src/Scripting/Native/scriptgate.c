/*
 * The native half of the binding's error path and its allocator.
 *
 * Lua raises errors with longjmp, which must never unwind a managed frame. Every C# function Lua
 * calls is therefore pushed as a C closure of scriptgate_call (or scriptgate_call_where) holding the
 * C# function's address as its one upvalue. The C# function never raises: on failure it pushes the
 * error value and returns a negative count. By the time the gate sees that count the managed frame
 * has returned, so raising from here unwinds only Lua's own C frames.
 *
 * The Lua API functions arrive through scriptgate_init rather than by linking, so this library
 * uses whichever copy of the Lua library the .NET side loaded.
 */
#include <stddef.h>
#include <stdio.h>
#include <stdlib.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_TSTRING 4
#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE_1 (LUA_REGISTRYINDEX - 1)

typedef struct scriptgate_api {
    int (*error)(lua_State *L);
    void *(*touserdata)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void (*where)(lua_State *L, int level);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*concat)(lua_State *L, int n);
} scriptgate_api;

static scriptgate_api api;

void scriptgate_init(const scriptgate_api *functions) { api = *functions; }

/* Raises the error value as it is: the C# side has already built the whole message. */
int scriptgate_call(lua_State *L) {
    lua_CFunction f = (lua_CFunction)api.touserdata(L, UPVALUE_1);
    int n = f(L);
    return n >= 0 ? n : api.error(L);
}

/* Like scriptgate_call, but a text error is prefixed with the calling script's position. */
int scriptgate_call_where(lua_State *L) {
    lua_CFunction f = (lua_CFunction)api.touserdata(L, UPVALUE_1);
    int n = f(L);
    if (n >= 0) return n;
    if (api.type(L, -1) == LUA_TSTRING) {
        api.where(L, 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

/*
 * Lua reports a failed allocation with a longjmp from wherever it happened, possibly from inside
 * an API call made by C#; running out of memory is therefore fatal, with a clear message.
 */
void *scriptgate_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    (void)ud;
    (void)osize;
    if (nsize == 0) {
        free(ptr);
        return NULL;
    }
    void *block = realloc(ptr, nsize);
    if (block == NULL) {
        fprintf(stderr, "Lua ran out of memory (asked for %zu bytes)\n", nsize);
        abort();
    }
    return block;
}
