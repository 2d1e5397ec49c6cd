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
 * The time limit, the only user of the states' hook slot here, is described before interrupt_hook.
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
#define SCRIPTGATE_VERSION 4

typedef struct lua_State lua_State;
typedef struct lua_Debug lua_Debug;
typedef int (*lua_CFunction)(lua_State *L);
typedef void (*lua_Hook)(lua_State *L, lua_Debug *ar);

#define LUA_OK 0
#define LUA_YIELD 1
#define LUA_ERRMEM 4
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTHREAD 8
#define LUA_GCCOLLECT 2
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
    lua_State *(*tothread)(lua_State *L, int idx);
    int (*status)(lua_State *L);
    void (*xmove)(lua_State *from, lua_State *to, int n);
    int (*resume)(lua_State *L, lua_State *from, int narg, int *nres);
    int (*checkstack)(lua_State *L, int n);
    void (*pushboolean)(lua_State *L, int b);
    int (*closethread)(lua_State *L, lua_State *from);
    lua_State *(*newthread)(lua_State *L);
    void (*pushcclosure)(lua_State *L, lua_CFunction fn, int n);
    int (*gc)(lua_State *L, int what, ...);
    void (*close)(lua_State *L);
    int (*toboolean)(lua_State *L, int idx);
} scriptgate_api;

/* One per state, owned by the .NET side; its address is in the state's extra space. */
typedef struct scriptgate_heap {
    size_t used;               /* bytes the state holds */
    size_t limit;              /* budget for allocations made while Lua is innermost */
    int managed;               /* nonzero while C# is the innermost code */
    int depth;                 /* C# -> Lua protected calls in progress */
    int over_budget;           /* 1: an allocation made while C# was innermost went past the budget;
                                  2: C# refused to push a value that would not fit it (next to
                                  `managed`: the gates read both on every crossing) */
    volatile unsigned calls;   /* outermost protected calls started */
    volatile unsigned interrupt_call; /* the call the watchdog interrupts, 0 for none */
    int id;                    /* the environment's id on the .NET side */
    int handler_ref;           /* registry slot of the message handler */
    const char *interrupt_message;
    lua_State *main;
    lua_State *volatile running; /* the thread running Lua code: main, or the coroutine resumed last */
    volatile int hook_lock;    /* held while `running` changes or the watchdog arms a thread's hook */
    int allowhook_offset;      /* offset of lua_State's flag that hooks may run (0: unknown) */
    int stuck_line;            /* where the interrupt hook last let a message handler go on */
    int finalizer_interrupt;   /* interrupt the finalizer running outside any call (a GC step C# caused) */
    char stuck_source[64];
} scriptgate_heap;

/* The public part of Lua 5.4's lua_Debug, as its manual gives it, and room for the private part. */
typedef struct debug_info {
    int event;
    const char *name, *namewhat, *what, *source;
    size_t srclen;
    int currentline, linedefined, lastlinedefined;
    unsigned char nups, nparams;
    char isvararg, istailcall;
    unsigned short ftransfer, ntransfer;
    char short_src[60];
    void *private_part[8];
} debug_info;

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
    api.tothread = f->tothread;
    api.status = f->status;
    api.xmove = f->xmove;
    api.resume = f->resume;
    api.checkstack = f->checkstack;
    api.pushboolean = f->pushboolean;
    api.closethread = f->closethread;
    api.newthread = f->newthread;
    api.pushcclosure = f->pushcclosure;
    api.gc = f->gc;
    api.close = f->close;
    api.toboolean = f->toboolean;
}

/*
 * "not enough memory" for an allocation that went past the budget while C# was innermost, where it
 * could not fail: reported once C# has returned (by the gates) or before the next call into Lua (by
 * scriptgate_pcall). A full collection first, as Lua does before it gives up on an allocation: the
 * heap may be back under the budget. The message is Lua's own, which exists already (no allocation).
 */
/* Out of line: the gates' common path stays as short as it was. */
__attribute__((noinline, cold)) static int still_over_budget(lua_State *L, scriptgate_heap *h) {
    int refused = h->over_budget == 2; /* C# did not push a value, for it would not fit */
    h->over_budget = 0;
    if (!refused) {
        if (h->used <= h->limit) return 0;
        api.gc(L, LUA_GCCOLLECT, 0);
        if (h->used <= h->limit) return 0;
    }
    api.pushstring(L, "not enough memory");
    return 1;
}

static int run_managed(lua_State *L, lua_CFunction f) {
    scriptgate_heap *h = HEAP(L);
    int outer = h->managed;
    h->managed = 1;
    int n = f(L);
    h->managed = outer;
    if (h->over_budget && !outer && still_over_budget(L, h)) return -1;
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
static void enter_call(scriptgate_heap *h) {
    if (h->depth++ == 0) h->calls++;
}

static void leave_call(scriptgate_heap *h) {
    if (--h->depth == 0 && h->interrupt_call != 0) {
        h->interrupt_call = 0;
        api.sethook(h->main, NULL, 0, 0);
    }
}

GATE_EXPORT int scriptgate_pcall(lua_State *L, int nargs, int nresults, int errfunc) {
    scriptgate_heap *h = HEAP(L);
    int outer = h->managed;
    enter_call(h);
    h->managed = 0;
    int status;
    if (h->over_budget && still_over_budget(L, h)) {
        /* As a failed call leaves it: the function and its arguments replaced by the error. */
        api.rotate(L, -(nargs + 2), 1);
        api.settop(L, -(nargs + 2));
        status = LUA_ERRMEM;
    } else {
        status = api.pcallk(L, nargs, nresults, errfunc, 0, NULL);
    }
    h->managed = outer;
    leave_call(h);
    return status;
}

/* lua_gc for C#: a collection runs finalizers, so it is timed like a call. */
GATE_EXPORT int scriptgate_gc(lua_State *L, int what, int data) {
    scriptgate_heap *h = HEAP(L);
    enter_call(h);
    int r = api.gc(L, what, data);
    leave_call(h);
    return r;
}

/*
 * lua_close for C#: it runs the pending finalizers, so it is timed like a call. The allocator forgets
 * the main thread before its memory is freed, so the watchdog never arms a freed state.
 */
GATE_EXPORT void scriptgate_close(lua_State *L) {
    scriptgate_heap *h = HEAP(L);
    enter_call(h);
    api.close(L);
    h->depth = 0;
    h->interrupt_call = 0;
}

static void lock_hooks(scriptgate_heap *h) {
    while (__atomic_exchange_n(&h->hook_lock, 1, __ATOMIC_ACQUIRE)) {
    }
}

static void unlock_hooks(scriptgate_heap *h) { __atomic_store_n(&h->hook_lock, 0, __ATOMIC_RELEASE); }

GATE_EXPORT void *scriptgate_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    scriptgate_heap *h = (scriptgate_heap *)ud;
    size_t old = ptr != NULL ? osize : 0; /* without a block, osize tells the kind of object */
    if (nsize == 0) {
        if (ptr != NULL && h->main != NULL && (char *)ptr + sizeof(void *) == (char *)h->main) {
            lock_hooks(h);
            h->main = NULL;
            h->running = NULL;
            unlock_hooks(h);
        }
        api.free(ptr);
        h->used -= old;
        return NULL;
    }
    if (nsize > old && h->used - old + nsize > h->limit) {
        if (!h->managed) return NULL;
        if (!h->over_budget) h->over_budget = 1;
    }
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
 * The time limit and the hook slot. Lua gives each thread (the main state and every coroutine) one
 * hook. The time limit leaves it alone until an outermost call from C# has run past the limit; then
 * the watchdog thread arms interrupt_hook (a count hook, count 1) on the thread running Lua code, and
 * the gate arms it on every thread the script switches to until the call returns (coroutine.resume
 * and the functions of coroutine.wrap are this gate's). When the call returns, the main thread's hook
 * is cleared; a coroutine's clears itself the next time it runs. A hook something else had set on an
 * armed thread (a script's debug.sethook) is replaced, not restored.
 *
 * Lua runs finalizers with hooks off (its per-thread allowhook flag). When the offset of that flag is
 * known (the .NET side finds it once per process, see allowhook_offset), arming also allows hooks,
 * so a finalizer past the limit is interrupted too: its error is reported as any error in __gc.
 */

/*
 * Runs in the interrupted state, from the Lua code that is running, so raising is safe. It stays
 * set until the interrupted call returns to C#: a script that catches the error is interrupted
 * again at its next instruction. A Lua message handler is left to finish its report; where it is
 * is kept for the message should it never finish (the watchdog then ends the process).
 */
static void interrupt_hook(lua_State *L, lua_Debug *ar) {
    (void)ar;
    scriptgate_heap *h = HEAP(L);
    unsigned call = h->interrupt_call;
    if (h->depth == 0 && h->finalizer_interrupt) {
        h->finalizer_interrupt = 0;
        api.where(L, 0);
        api.pushstring(L, h->interrupt_message);
        api.concat(L, 2);
        api.error(L);
    }
    /* A late hook of a call that has already returned stops nothing. */
    if (call == 0 || call != h->calls || h->depth == 0) {
        api.sethook(L, NULL, 0, 0);
        return;
    }
    if (in_handler(L, h)) {
        debug_info info;
        if (api.getstack(L, 0, (lua_Debug *)&info) && api.getinfo(L, "Sl", (lua_Debug *)&info)) {
            volatile char *to = h->stuck_source; /* volatile: not a loop the compiler makes a memcpy call of */
            int i = 0;
            for (; i < (int)sizeof h->stuck_source - 1 && info.short_src[i] != 0; i++) to[i] = info.short_src[i];
            to[i] = 0;
            h->stuck_line = info.currentline;
        }
        return;
    }
    api.where(L, 0);
    api.pushstring(L, h->interrupt_message);
    api.concat(L, 2);
    api.error(L);
}

/*
 * With the hook lock held: arms interrupt_hook on T (and lets it run inside a finalizer), to fire
 * after `count` instructions.
 */
static void arm(scriptgate_heap *h, lua_State *T, int count) {
    if (T == NULL) return;
    api.sethook(T, interrupt_hook, LUA_MASKCOUNT, count);
    if (h->allowhook_offset != 0) *((volatile unsigned char *)T + h->allowhook_offset) = 1;
}

/*
 * Called by the watchdog thread, now and then while the call runs past the limit: interrupts the
 * outermost call numbered `call` if it is still running. lua_sethook is the one Lua function that
 * may be called from another thread; the lock keeps the running thread alive meanwhile.
 */
GATE_EXPORT void scriptgate_interrupt(scriptgate_heap *h, unsigned call) {
    if (call == 0 || call != h->calls || h->depth == 0) return;
    lock_hooks(h);
    h->interrupt_call = call;
    arm(h, h->running, 1);
    if (h->running != h->main) arm(h, h->main, 1);
    unlock_hooks(h);
}

/*
 * A resumer gets back an interrupted coroutine's error: it is interrupted itself a few instructions
 * later, so that it can pass on that error, which says where the coroutine was.
 */
#define RESUMER_GRACE 1000

/*
 * Called by the watchdog thread when, outside any call, the main thread has had hooks off for longer
 * than the limit: a finalizer that a collection step run by a C# allocation started never ends.
 */
GATE_EXPORT void scriptgate_interrupt_finalizer(scriptgate_heap *h) {
    lock_hooks(h);
    if (h->depth == 0 && h->main != NULL) {
        h->finalizer_interrupt = 1;
        arm(h, h->main, 1);
    }
    unlock_hooks(h);
}

/* Makes T the running thread; returns the one before. */
static lua_State *switch_to(scriptgate_heap *h, lua_State *T, int count) {
    lock_hooks(h);
    lua_State *before = h->running;
    h->running = T;
    if (h->interrupt_call != 0) arm(h, T, count);
    unlock_hooks(h);
    return before;
}

/*
 * coroutine.resume and the functions coroutine.wrap makes, as Lua's own, except that the resumed
 * coroutine is the running thread while it runs, for the time limit.
 */
static int resume(lua_State *L, lua_State *co, int narg) {
    if (!api.checkstack(co, narg)) {
        api.pushstring(L, "too many arguments to resume");
        return -1;
    }
    api.xmove(L, co, narg);
    scriptgate_heap *h = HEAP(L);
    lua_State *outer = switch_to(h, co, 1);
    int nres;
    int status = api.resume(co, L, narg, &nres);
    switch_to(h, outer, RESUMER_GRACE);
    if (status == LUA_OK || status == LUA_YIELD) {
        if (!api.checkstack(L, nres + 1)) {
            api.settop(co, -nres - 1);
            api.pushstring(L, "too many results to resume");
            return -1;
        }
        api.xmove(co, L, nres);
        return nres;
    }
    api.xmove(co, L, 1);
    return -1;
}

static int bad_argument(lua_State *L, const char *message) {
    api.where(L, 1);
    api.pushstring(L, message);
    api.concat(L, 2);
    return api.error(L);
}

GATE_EXPORT int scriptgate_resume(lua_State *L) {
    lua_State *co = api.tothread(L, 1);
    if (co == NULL) return bad_argument(L, "bad argument #1 to 'resume' (coroutine expected)");
    int n = resume(L, co, api.gettop(L) - 1);
    if (n < 0) {
        api.pushboolean(L, 0);
        api.rotate(L, -2, 1);
        return 2;
    }
    api.pushboolean(L, 1);
    api.rotate(L, -(n + 1), 1);
    return n + 1;
}

static int wrapped(lua_State *L) {
    lua_State *co = api.tothread(L, UPVALUE_1);
    int n = resume(L, co, api.gettop(L));
    if (n >= 0) return n;
    int status = api.status(co);
    if (status != LUA_OK && status != LUA_YIELD) {
        /* An error in the coroutine: close its to-be-closed variables, raise what that gives. */
        status = api.closethread(co, L);
        api.xmove(co, L, 1);
    }
    if (status != LUA_ERRMEM && api.type(L, -1) == LUA_TSTRING) {
        api.where(L, 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

GATE_EXPORT int scriptgate_wrap(lua_State *L) {
    if (api.type(L, 1) != 6 /* LUA_TFUNCTION */) return bad_argument(L, "bad argument #1 to 'wrap' (function expected)");
    lua_State *co = api.newthread(L);
    api.pushvalue(L, 1);
    api.xmove(L, co, 1);
    api.pushcclosure(L, wrapped, 1);
    return 1;
}

/*
 * string.find, match, gmatch and gsub. Lua's own matcher backtracks and cannot be interrupted. With k
 * repetitions in the pattern (*, +, -, ? or %b: each tries at most n + 1 lengths, and the match is
 * tried at up to n + 1 starts) it takes at most about (n + 1)^(k + 1) * (pattern length + 1) steps
 * on a subject of n bytes. A call whose bound passes COUNTED_STEPS goes to the C# matcher in upvalue 1,
 * which gives up when the call is past its time limit; every other call (a plain find, any pattern
 * on a short subject) goes to Lua's own function in upvalue 2.
 */
#define COUNTED_STEPS (1ull << 24)

/* The number of repetitions in a pattern; -1 for a malformed one, which Lua's own function reports. */
static int repetitions(const char *p, size_t lp) {
    int repeats = 0;
    for (size_t i = 0; i < lp; i++) {
        char c = p[i];
        if (c == '%') {
            if (i + 1 < lp && p[i + 1] == 'b') repeats++;
            i++;
        } else if (c == '[') {
            size_t j = i + 1;
            if (j < lp && p[j] == '^') j++;
            /* The first character of a set is part of it, even a ']'. */
            do {
                if (j >= lp) return -1;
                if (p[j++] == '%' && j < lp) j++;
            } while (j >= lp || p[j] != ']');
            i = j;
        } else if (c == '*' || c == '+' || c == '-' || c == '?') {
            repeats++;
        }
    }
    return repeats;
}

static int dispatch_pattern(lua_State *L) {
    size_t lp, ls;
    /* As Lua's own functions take them: a number is converted in place; anything else is theirs to refuse. */
    const char *p = api.tostring(L, 2, &lp);
    if (p != NULL) {
        int k = repetitions(p, lp);
        if (k > 0 && api.tostring(L, 1, &ls) != NULL) {
            if ((unsigned long long)ls + 1 > COUNTED_STEPS) return scriptgate_call(L);
            unsigned long long steps = lp + 1;
            for (int i = 0; i <= k && steps <= COUNTED_STEPS; i++) steps *= (unsigned long long)ls + 1;
            if (steps > COUNTED_STEPS) return scriptgate_call(L);
        }
    }
    return api.tocfunction(L, UPVALUE(2))(L);
}

GATE_EXPORT int scriptgate_pattern(lua_State *L) { return dispatch_pattern(L); }

/* string.find: a plain search (its fourth argument) is Lua's own. */
GATE_EXPORT int scriptgate_pattern_find(lua_State *L) {
    if (api.toboolean(L, 4)) return api.tocfunction(L, UPVALUE(2))(L);
    return dispatch_pattern(L);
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
