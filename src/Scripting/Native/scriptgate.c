/*
 * The native half of the binding: the gates through which Lua and C# call each other, the states'
 * allocator with its memory budget, and the watchdog's interrupting hook.
 *
 * Lua raises errors with longjmp, which must never unwind a managed frame. Every C# function Lua
 * calls is therefore pushed as a C closure of scriptgate_call (or scriptgate_call_where) holding the
 * C# function's address as its one upvalue. The C# function never raises: on failure it pushes the
 * error value and returns a negative count. By the time the gate sees that count the managed frame
 * has returned, so raising from here unwinds only Lua's own C frames.
 *
 * Out of memory is an ordinary Lua error, so an allocation may fail only while Lua is the innermost
 * code: a failure while C# is innermost would longjmp out of the Lua API call C# made. Each state's
 * heap record knows which side is innermost: the gates into C# set it, and scriptgate_pcall, through
 * which C# calls into Lua, clears it for the duration of the call.
 *
 * This library links against nothing: the Lua API and the C library functions it needs arrive
 * through scriptgate_init, so it uses whichever copy of the Lua library the .NET side loaded and
 * builds for every platform without that platform's SDK. Build it with build-gates.sh, which keeps
 * the libraries in runtimes/<rid>/native/.
 */
#include <stddef.h>

#ifdef _WIN32
#define GATE_EXPORT __declspec(dllexport)
#else
#define GATE_EXPORT __attribute__((visibility("default")))
#endif

/* Raised when the layout of scriptgate_api or scriptgate_heap changes; the .NET side checks it. */
#define SCRIPTGATE_VERSION 3

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef int (*lua_CFunction)(lua_State *L);
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);

#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define UPVALUE(n) (LUA_REGISTRYINDEX - (n))
#define UPVALUE_1 UPVALUE(1)
#define LUA_MASKCOUNT (1 << 3)

typedef struct scriptgate_api {
    int (*error)(lua_State *L);
    void *(*touserdata)(lua_State *L, int idx);
    int (*type)(lua_State *L, int idx);
    void (*where)(lua_State *L, int level);
    void (*rotate)(lua_State *L, int idx, int n);
    void (*concat)(lua_State *L, int n);
    int (*pcallk)(lua_State *L, int nargs, int nresults, int errfunc, ptrdiff_t ctx, void *k);
    void (*sethook)(lua_State *L, lua_Hook f, int mask, int count);
    const char *(*pushstring)(lua_State *L, const char *s);
    int (*getstack)(lua_State *L, int level, lua_Debug *ar);
    int (*getinfo)(lua_State *L, const char *what, lua_Debug *ar);
    int (*rawgeti)(lua_State *L, int idx, long long n);
    int (*rawequal)(lua_State *L, int idx1, int idx2);
    void (*settop)(lua_State *L, int idx);
    void *(*realloc)(void *ptr, size_t size);
    void (*free)(void *ptr);
    void (*out_of_memory)(size_t size);
    void (*pushvalue)(lua_State *L, int idx);
    int (*rawget)(lua_State *L, int idx);
    lua_CFunction (*tocfunction)(lua_State *L, int idx);
    const char *(*getupvalue)(lua_State *L, int funcindex, int n);
    void (*callk)(lua_State *L, int nargs, int nresults, ptrdiff_t ctx, void *k);
    const char *(*tolstring)(lua_State *L, int idx, size_t *len);
    const char *(*tostring)(lua_State *L, int idx, size_t *len);
    size_t (*rawlen)(lua_State *L, int idx);
    void (*pushnumber)(lua_State *L, double n);
    int (*gettop)(lua_State *L);
    double (*tonumberx)(lua_State *L, int idx, int *isnum);
    void *(*newuserdatauv)(lua_State *L, size_t size, int nuvalue);
    int (*setmetatable)(lua_State *L, int idx);
} scriptgate_api;

/* One per state, owned by the .NET side; its address is in the state's extra space. */
typedef struct scriptgate_heap {
    size_t used;               /* bytes the state holds */
    size_t limit;              /* budget for allocations made while Lua is innermost */
    int managed;               /* nonzero while C# is the innermost code */
    int depth;                 /* C# -> Lua protected calls in progress */
    volatile unsigned calls;   /* outermost protected calls started */
    volatile unsigned interrupt_call; /* the call the watchdog interrupts, 0 for none */
    int id;                    /* the environment's id on the .NET side */
    int handler_ref;           /* registry slot of the message handler */
    const char *interrupt_message;
    lua_State *main;
} scriptgate_heap;

#define HEAP(L) (*(scriptgate_heap **)((char *)(L) - sizeof(void *)))

static scriptgate_api api;

#ifndef SCRIPTGATE_SOURCE_SHA256
#define SCRIPTGATE_SOURCE_SHA256 "unrecorded"
#endif

GATE_EXPORT int scriptgate_version(void) { return SCRIPTGATE_VERSION; }

/* Which source the library was built from (build-gates.sh passes the hash of this file). */
GATE_EXPORT const char *scriptgate_source(void) { return "scriptgate.c sha256 " SCRIPTGATE_SOURCE_SHA256; }

/* Field by field: a struct copy could become a call to memcpy, which this library does not have. */
GATE_EXPORT void scriptgate_init(const scriptgate_api *f) {
    api.error = f->error;
    api.touserdata = f->touserdata;
    api.type = f->type;
    api.where = f->where;
    api.rotate = f->rotate;
    api.concat = f->concat;
    api.pcallk = f->pcallk;
    api.sethook = f->sethook;
    api.pushstring = f->pushstring;
    api.getstack = f->getstack;
    api.getinfo = f->getinfo;
    api.rawgeti = f->rawgeti;
    api.rawequal = f->rawequal;
    api.settop = f->settop;
    api.realloc = f->realloc;
    api.free = f->free;
    api.out_of_memory = f->out_of_memory;
    api.pushvalue = f->pushvalue;
    api.rawget = f->rawget;
    api.tocfunction = f->tocfunction;
    api.getupvalue = f->getupvalue;
    api.callk = f->callk;
    api.tolstring = f->tolstring;
    api.tostring = f->tostring;
    api.rawlen = f->rawlen;
    api.pushnumber = f->pushnumber;
    api.gettop = f->gettop;
    api.tonumberx = f->tonumberx;
    api.newuserdatauv = f->newuserdatauv;
    api.setmetatable = f->setmetatable;
}

static int run_managed(lua_State *L, lua_CFunction f) {
    scriptgate_heap *h = HEAP(L);
    int outer = h->managed;
    h->managed = 1;
    int n = f(L);
    h->managed = outer;
    return n;
}

static int call_managed(lua_State *L) {
    return run_managed(L, (lua_CFunction)api.touserdata(L, UPVALUE_1));
}

/* Raises the error value as it is: the C# side has already built the whole message. */
GATE_EXPORT int scriptgate_call(lua_State *L) {
    int n = call_managed(L);
    return n >= 0 ? n : api.error(L);
}

/* Like scriptgate_call, but a text error is prefixed with the calling script's position. */
GATE_EXPORT int scriptgate_call_where(lua_State *L) {
    int n = call_managed(L);
    if (n >= 0) return n;
    if (api.type(L, -1) == LUA_TSTRING) {
        api.where(L, 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

/*
 * Class members for scripts, without a Lua function in between: the C# readers and writers are
 * reached straight from the metamethod. A reader is called with the object (or the class table) and
 * the key where its arguments start, a writer with the object and the value (or the value alone).
 * The tables hold gate closures; anything else a script put there is called as the Lua function would.
 */

/* The member function on top: nonzero, with the stack reset to `keep`, when it is a gate closure
 * whose C# function can be called in place. */
static lua_CFunction gated(lua_State *L, int keep) {
    if (api.tocfunction(L, -1) != scriptgate_call) return NULL;
    api.getupvalue(L, -1, 1);
    lua_CFunction f = (lua_CFunction)api.touserdata(L, -1);
    api.settop(L, keep);
    return f;
}

static int run_reader(lua_State *L, int nargs) {
    lua_CFunction f = gated(L, 2);
    if (f != NULL) {
        int n = run_managed(L, f);
        return n >= 0 ? n : api.error(L);
    }
    if (nargs > 0) api.pushvalue(L, 1);
    api.callk(L, nargs, 1, 0, NULL);
    return 1;
}

/* "Class has no writable member 'key'", at the position of the script that wrote it. */
static int no_member(lua_State *L, int key) {
    api.where(L, 1);
    api.pushvalue(L, UPVALUE(2));
    api.pushstring(L, " has no writable member '");
    api.tolstring(L, key, NULL);
    api.pushstring(L, "'");
    api.concat(L, 5);
    return api.error(L);
}

/* __index of objects: upvalues are the method table and the property readers. */
GATE_EXPORT int scriptgate_index(lua_State *L) {
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) != LUA_TNIL) return 1;
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(2)) == LUA_TNIL) return 1;
    return run_reader(L, 1);
}

/* __index of class tables: the upvalue holds the static property readers. */
GATE_EXPORT int scriptgate_static_index(lua_State *L) {
    api.settop(L, 2);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) == LUA_TNIL) return 1;
    return run_reader(L, 0);
}

/* __newindex of objects (static: of class tables): upvalues are the writers and the class name. */
static int new_index(lua_State *L, int is_static) {
    api.settop(L, 3);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) == LUA_TNIL) return no_member(L, 2);
    /* object, key, value, writer -> object, value, writer; static: value, writer */
    if (is_static) api.rotate(L, 1, -2);
    else api.rotate(L, 2, -1);
    api.settop(L, is_static ? 2 : 3);
    int nargs = is_static ? 1 : 2;
    lua_CFunction f = gated(L, nargs);
    if (f != NULL) return run_managed(L, f) >= 0 ? 0 : api.error(L);
    api.rotate(L, 1, 1);
    api.callk(L, nargs, 0, 0, NULL);
    return 0;
}

GATE_EXPORT int scriptgate_newindex(lua_State *L) { return new_index(L, 0); }

GATE_EXPORT int scriptgate_static_newindex(lua_State *L) { return new_index(L, 1); }

/*
 * __index of packed values: a one-letter component of a vector, colour or quaternion is read here;
 * every other key goes to the C# function in upvalue 1, as through scriptgate_call. The block layout
 * is the binding's: an 8-byte header (tag, then 0), then the 32-bit floats.
 */
#define TAG_MAGIC 0x4C554100
static const char *const packed_fields[6] = { "", "xy", "xyz", "xyzw", "rgba", "xyzw" };

GATE_EXPORT int scriptgate_packed_index(lua_State *L) {
    const int *header = (const int *)api.touserdata(L, 1);
    /* rawlen is 0 for a light userdata, whose pointer must not be read. */
    size_t size = header != NULL ? api.rawlen(L, 1) : 0;
    if (size >= 8 && api.type(L, 2) == LUA_TSTRING) {
        int kind = header[0] ^ TAG_MAGIC;
        size_t count = kind == 1 ? 2 : kind == 2 ? 3 : 4;
        size_t len;
        if (kind >= 1 && kind <= 5 && size == 8 + 4 * count) {
            const char *key = api.tostring(L, 2, &len);
            const char *fields = packed_fields[kind];
            for (size_t i = 0; len == 1 && i < count; i++) {
                if (fields[i] == key[0]) {
                    api.pushnumber(L, ((const float *)(header + 2))[i]);
                    return 1;
                }
            }
        }
    }
    return scriptgate_call(L);
}

/*
 * The constructor of a vector or quaternion, called with the class table first: as many numbers as
 * the kind has components make the block here. Upvalues: the C# constructor (which takes every other
 * call), the kind and its component count as one integer (count * 256 + kind), the kind's metatable.
 */
GATE_EXPORT int scriptgate_packed_new(lua_State *L) {
    int shape = (int)api.tonumberx(L, UPVALUE(2), NULL);
    int kind = shape & 0xFF, count = shape >> 8;
    if (api.gettop(L) - 1 == count) {
        int i;
        for (i = 0; i < count; i++)
            if (api.type(L, 2 + i) != LUA_TNUMBER) break;
        if (i == count) {
            int *header = (int *)api.newuserdatauv(L, 8 + 4 * (size_t)count, 0);
            header[0] = TAG_MAGIC | kind;
            header[1] = 0;
            float *p = (float *)(header + 2);
            for (i = 0; i < count; i++) p[i] = (float)api.tonumberx(L, 2 + i, NULL);
            api.pushvalue(L, UPVALUE(3));
            api.setmetatable(L, -2);
            return 1;
        }
    }
    return scriptgate_call(L);
}

/* lua_pcall for C#: Lua is the innermost code until the call returns. */
GATE_EXPORT int scriptgate_pcall(lua_State *L, int nargs, int nresults, int errfunc) {
    scriptgate_heap *h = HEAP(L);
    int outer = h->managed;
    if (h->depth++ == 0) h->calls++;
    h->managed = 0;
    int status = api.pcallk(L, nargs, nresults, errfunc, 0, NULL);
    h->managed = outer;
    if (--h->depth == 0 && h->interrupt_call != 0) {
        h->interrupt_call = 0;
        api.sethook(h->main, NULL, 0, 0);
    }
    return status;
}

GATE_EXPORT void *scriptgate_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    scriptgate_heap *h = (scriptgate_heap *)ud;
    size_t old = ptr != NULL ? osize : 0; /* without a block, osize tells the kind of object */
    if (nsize == 0) {
        api.free(ptr);
        h->used -= old;
        return NULL;
    }
    if (!h->managed && nsize > old && h->used - old + nsize > h->limit) return NULL;
    void *block = api.realloc(ptr, nsize);
    if (block == NULL) {
        /* Lua collects and retries, then raises "not enough memory" where the script can catch it. */
        if (!h->managed) return NULL;
        api.out_of_memory(nsize);
    }
    h->used = h->used - old + nsize;
    return block;
}

/* Whether the message handler is running (at any level of the stack). */
static int in_handler(lua_State *L, const scriptgate_heap *h) {
    union { lua_Debug *unused; char bytes[512]; } ar; /* a lua_Debug, used only through the API */
    for (int level = 0; api.getstack(L, level, (lua_Debug *)&ar); level++) {
        api.getinfo(L, "f", (lua_Debug *)&ar);
        api.rawgeti(L, LUA_REGISTRYINDEX, h->handler_ref);
        int same = api.rawequal(L, -1, -2);
        api.settop(L, -3);
        if (same) return 1;
    }
    return 0;
}

/*
 * Runs in the interrupted state, from the Lua code that is running, so raising is safe. It stays
 * set until the interrupted call returns to C#: a script that catches the error is interrupted
 * again at its next instruction. A Lua message handler is left to finish its report.
 */
static void interrupt_hook(lua_State *L, lua_Debug *ar) {
    (void)ar;
    scriptgate_heap *h = HEAP(L);
    unsigned call = h->interrupt_call;
    /* A late hook of a call that has already returned stops nothing. */
    if (call == 0 || call != h->calls || h->depth == 0) {
        api.sethook(L, NULL, 0, 0);
        return;
    }
    if (in_handler(L, h)) return;
    api.where(L, 0);
    api.pushstring(L, h->interrupt_message);
    api.concat(L, 2);
    api.error(L);
}

/*
 * Called by the watchdog thread: interrupts the outermost call numbered `call` if it is still
 * running. lua_sethook is the one Lua function that may be called from another thread.
 */
GATE_EXPORT void scriptgate_interrupt(scriptgate_heap *h, unsigned call) {
    if (call == 0 || call != h->calls || h->depth == 0) return;
    h->interrupt_call = call;
    api.sethook(h->main, interrupt_hook, LUA_MASKCOUNT, 1);
}

#ifdef _WIN32
/* The entry point of a DLL built without the C runtime. */
int __stdcall DllMainCRTStartup(void *module, unsigned reason, void *reserved) {
    (void)module;
    (void)reason;
    (void)reserved;
    return 1;
}
#endif
