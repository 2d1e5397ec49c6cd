using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Scripting;

/// <summary>
/// The crossings between Lua and C#: the closures through which Lua calls every C# function (raising
/// the errors those functions return once the managed frame is gone), the protected call through
/// which C# calls Lua, the states' allocator with its memory budget, and the watchdog's interrupt.
/// Normally these are the small native library <c>scriptgate</c> (<c>Native/scriptgate.c</c>, kept
/// prebuilt under <c>runtimes/&lt;rid&gt;/native/</c>). Where it is missing or does not load, the same
/// crossings are made in C#, and errors are raised by Lua wrapper closures instead: slower, equally
/// safe, but without the watchdog, which needs a native frame to raise from.
/// </summary>
internal static unsafe class ScriptGate
{
    /// <summary>The layout version of <see cref="Api"/> and <see cref="Heap"/> that this side speaks.</summary>
    private const int Version = 4;

    private const int Upvalue1 = LuaApi.LUA_REGISTRYINDEX - 1;

    /// <summary>Per state: memory accounting and which side is the innermost code (scriptgate_heap).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Heap
    {
        public nuint Used;
        public nuint Limit;
        public int Managed;
        public int Depth;
        public int OverBudget;
        public uint Calls;
        public uint InterruptCall;
        public int Id;
        public int HandlerRef;
        public byte* InterruptMessage;
        public IntPtr Main;
        public IntPtr Running;
        public int HookLock;
        public int AllowHookOffset;
        public int StuckLine;
        public int FinalizerInterrupt;
        public fixed byte StuckSource[64];
        // The gate knows the fields above; what follows is the C# side's alone (the script clock).
        public int TimeScripts;
        public long ScriptTicks;
    }

    /// <summary><see cref="Heap.OverBudget"/>: an allocation went past the budget while C# was innermost.</summary>
    internal const int WentOverBudget = 1;

    /// <summary><see cref="Heap.OverBudget"/>: C# refused to push a value that does not fit the budget.</summary>
    internal const int RefusedOverBudget = 2;

    /// <summary>Pushes from C# of at least this many bytes are checked against the budget before they allocate.</summary>
    internal const int LargePush = 64 * 1024;

    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr Error, ToUserdata, Type, Where, Rotate, Concat, PCallK, SetHook, PushString, GetStack, GetInfo, RawGetI, RawEqual, SetTop, Realloc, Free, OutOfMemory;
        public IntPtr PushValue, RawGet, ToCFunction, GetUpvalue, CallK, ToLString, ToStringRaw, RawLen, PushNumber, GetTop, ToNumberX, NewUserdataUV, SetMetatable;
        public IntPtr ToThread, Status, XMove, Resume, CheckStack, PushBoolean, CloseThread, NewThread, PushCClosure, Gc, Close, ToBoolean;
    }

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_call;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_callWhere;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> s_pcall;
    private static readonly delegate* unmanaged[Cdecl]<Heap*, uint, void> s_interrupt;
    private static readonly delegate* unmanaged[Cdecl]<Heap*, void> s_interruptFinalizer;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int> s_gc;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_close;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_resume, s_wrap, s_pattern, s_patternFind;
    private static readonly int s_allowHookOffset;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int> s_index, s_staticIndex, s_newIndex, s_staticNewIndex, s_packedIndex, s_packedNew;

    /// <summary>The allocator of every Lua state; its user data is the state's <see cref="Heap"/>.</summary>
    public static readonly delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocate;

    /// <summary>True when the native library is in use; false on the C# fallback.</summary>
    public static readonly bool IsNative;

    /// <summary>The light userdata that a fallback crossing returns before an error value.</summary>
    public static readonly void* FailureMarker = NativeMemory.Alloc(1);

    static ScriptGate()
    {
        IntPtr lua = NativeLibrary.Load("lua54", typeof(ScriptGate).Assembly, null);
        string? problem;
        IntPtr gate;
        try
        {
            problem = TryLoadNative(lua, out gate);
        }
        catch (EntryPointNotFoundException e)
        {
            (problem, gate) = (e.Message, IntPtr.Zero);
        }
        if (problem is null)
        {
            IsNative = true;
            s_call = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_call");
            s_callWhere = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_call_where");
            s_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)NativeLibrary.GetExport(gate, "scriptgate_pcall");
            s_interrupt = (delegate* unmanaged[Cdecl]<Heap*, uint, void>)NativeLibrary.GetExport(gate, "scriptgate_interrupt");
            Allocate = (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)NativeLibrary.GetExport(gate, "scriptgate_alloc");
            s_index = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_index");
            s_staticIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_static_index");
            s_newIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_newindex");
            s_staticNewIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_static_newindex");
            s_packedIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_packed_index");
            s_packedNew = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_packed_new");
            s_interruptFinalizer = (delegate* unmanaged[Cdecl]<Heap*, void>)NativeLibrary.GetExport(gate, "scriptgate_interrupt_finalizer");
            s_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)NativeLibrary.GetExport(gate, "scriptgate_gc");
            s_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(gate, "scriptgate_close");
            s_resume = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_resume");
            s_wrap = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_wrap");
            s_pattern = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_pattern");
            s_patternFind = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_pattern_find");
            s_allowHookOffset = LuaStateLayout.FindAllowHookOffset();
            if (s_allowHookOffset == 0)
                EngineLog.Warning("the Lua library's state layout is not the one expected: a finalizer that runs past the script time limit ends the game");
            return;
        }
        EngineLog.Warning($"native script gate not used ({problem}): script errors are raised through Lua wrappers, which is slower, and the script time limit is off");
        s_call = &ManagedCall;
        s_callWhere = &ManagedCall;
        Allocate = &ManagedAllocate;
    }

    /// <summary>Whether a running script call can be interrupted (the native gate raises the error).</summary>
    public static bool CanInterrupt => IsNative;

    /// <summary>Where a state keeps its flag that hooks may run, for the interruption of finalizers; 0 when unknown.</summary>
    public static int AllowHookOffset => s_allowHookOffset;

    /// <summary>
    /// With the native gate, replaces <c>coroutine.resume</c> and <c>coroutine.wrap</c> (of the table
    /// on top of the stack) by the gate's, which keep track of the running thread for the time limit.
    /// </summary>
    public static void ReplaceResume(IntPtr L)
    {
        if (!IsNative) return;
        LuaApi.PushString(L, "resume");
        LuaApi.lua_pushcclosure(L, s_resume, 0);
        LuaApi.lua_rawset(L, -3);
        LuaApi.PushString(L, "wrap");
        LuaApi.lua_pushcclosure(L, s_wrap, 0);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>
    /// Replaces the function <paramref name="name"/> of the string table on top of the stack by the
    /// gate's pattern dispatch: a pattern Lua's own matcher could spend unbounded time on goes to
    /// <paramref name="fn"/>, every other call to Lua's own function (native gate only).
    /// </summary>
    public static void PushPattern(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaApi.PushString(L, name);
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.PushString(L, name);
        LuaApi.lua_rawget(L, -4);
        LuaApi.lua_pushcclosure(L, name == "find" ? s_patternFind : s_pattern, 2);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>
    /// Pushes <paramref name="fn"/> as a gate closure whose upvalues 2 and on are the
    /// <paramref name="upvalues"/> values on top of the stack (popped); native gate only.
    /// </summary>
    public static void PushWithUpvalues(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int upvalues)
    {
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.lua_rotate(L, -(upvalues + 1), 1);
        LuaApi.lua_pushcclosure(L, s_call, upvalues + 1);
    }

    /// <summary>The pseudo-index of upvalue <paramref name="n"/> of the running C function.</summary>
    public static int Upvalue(int n) => LuaApi.LUA_REGISTRYINDEX - n;

    /// <summary>lua_gc for C#: timed like a call, since a collection runs finalizers.</summary>
    public static int Gc(IntPtr L, int what, int data) => IsNative ? s_gc(L, what, data) : LuaApi.lua_gc(L, what, data);

    /// <summary>lua_close for C#: timed like a call, since it runs the pending finalizers.</summary>
    public static void Close(IntPtr L)
    {
        if (IsNative) s_close(L);
        else LuaApi.lua_close(L);
    }

    /// <summary>
    /// Pushes <paramref name="fn"/> as a Lua function; with <paramref name="callerPosition"/> a text
    /// error begins with the calling script's position. On the fallback this needs the environment's
    /// wrapper factory, so it cannot be used before the bootstrap has run (see <see cref="PushUnwrapped"/>).
    /// </summary>
    public static void Push(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool callerPosition)
    {
        PushUnwrapped(L, fn, callerPosition);
        if (IsNative) return;
        var env = ScriptEnv.FromState(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, callerPosition ? env.WrapWhereRef : env.WrapRef);
        LuaApi.lua_rotate(L, -2, 1);
        if (PCall(L, 1, 1, 0) != LuaApi.LUA_OK) env.ThrowTop(LuaApi.lua_gettop(L) - 1);
    }

    /// <summary>The gate closure alone; on the fallback a function the bootstrap still has to wrap.</summary>
    public static void PushUnwrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, bool callerPosition)
    {
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.lua_pushcclosure(L, callerPosition ? s_callWhere : s_call, 1);
    }

    /// <summary>
    /// Pushes a class's native member access: with <paramref name="isStatic"/> for its class table.
    /// <paramref name="upvalues"/> values on the stack become its upvalues: for a read, the method
    /// table (objects only) and the readers; for a write, the writers and the class name. Only with
    /// the native library (see <see cref="IsNative"/>); the fallback uses the bootstrap's Lua functions.
    /// </summary>
    public static void PushMemberAccess(IntPtr L, bool write, bool isStatic, int upvalues)
    {
        var fn = write ? (isStatic ? s_staticNewIndex : s_newIndex) : (isStatic ? s_staticIndex : s_index);
        LuaApi.lua_pushcclosure(L, fn, upvalues);
    }

    /// <summary>
    /// Pushes the <c>__index</c> of packed values: the native gate reads one-letter components itself
    /// and hands every other key to <paramref name="fn"/>; on the fallback, <paramref name="fn"/> alone.
    /// </summary>
    public static void PushPackedIndex(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        if (!IsNative)
        {
            Push(L, fn, false);
            return;
        }
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.lua_pushcclosure(L, s_packedIndex, 1);
    }

    /// <summary>
    /// Pushes the constructor of a vector or quaternion kind: the native gate makes the block itself
    /// from as many numbers as the kind has components, and hands every other call to
    /// <paramref name="fn"/>; on the fallback, <paramref name="fn"/> alone.
    /// </summary>
    public static void PushPackedConstructor(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, PackedKind kind, int components, int metatableRef)
    {
        if (!IsNative)
        {
            Push(L, fn, false);
            return;
        }
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.lua_pushinteger(L, components * 256 + (int)kind);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, metatableRef);
        LuaApi.lua_pushcclosure(L, s_packedNew, 3);
    }

    /// <summary>lua_pcall for C#: Lua is the innermost code until it returns, so its allocations may fail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        if (HeapOf(L)->TimeScripts != 0) return ScriptClock.TimedPCall(L, nargs, nresults, errfunc);
        return EnterLua(L, nargs, nresults, errfunc);
    }

    /// <summary>The protected call itself, untimed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int EnterLua(IntPtr L, int nargs, int nresults, int errfunc)
    {
        if (IsNative) return s_pcall(L, nargs, nresults, errfunc);
        return ManagedPCall(L, nargs, nresults, errfunc);
    }

    /// <summary>Called from the watchdog thread: interrupts outermost call number <paramref name="call"/> if it still runs.</summary>
    public static void Interrupt(Heap* heap, uint call) => s_interrupt(heap, call);

    /// <summary>Called from the watchdog thread: interrupts the finalizer running outside any call (hooks off on the main thread).</summary>
    public static void InterruptFinalizer(Heap* heap) => s_interruptFinalizer(heap);

    /// <summary>Whether the main thread of <paramref name="heap"/> has hooks off (a finalizer runs); false when that cannot be known.</summary>
    public static bool HooksOff(Heap* heap)
    {
        IntPtr main = Volatile.Read(ref heap->Main);
        return heap->AllowHookOffset != 0 && main != IntPtr.Zero && Volatile.Read(ref *(byte*)(main + heap->AllowHookOffset)) == 0;
    }

    /// <summary>The heap record of the state (or coroutine) <paramref name="L"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Heap* HeapOf(IntPtr L) => *(Heap**)(L - IntPtr.Size);

    private static string? TryLoadNative(IntPtr lua, out IntPtr gate)
    {
        gate = IntPtr.Zero;
        if (Environment.GetEnvironmentVariable("GAMEHOST_SCRIPT_GATE") == "managed") return "GAMEHOST_SCRIPT_GATE=managed";
        if (!FindCLibrary(lua, out IntPtr realloc, out IntPtr free)) return "no C library allocator found";
        string? path = FindLibrary();
        if (path is null) return $"no prebuilt library for {PlatformName()}";
        try
        {
            gate = NativeLibrary.Load(path);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            // The loader's own reason is the last line of its message.
            string reason = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
            return $"{path} does not load: {reason}";
        }
        if (!NativeLibrary.TryGetExport(gate, "scriptgate_version", out IntPtr versionFn)
            || ((delegate* unmanaged[Cdecl]<int>)versionFn)() != Version)
            return $"{path} is not version {Version} of the gate; rebuild it with Native/build-gates.sh";
        var api = new Api
        {
            Error = NativeLibrary.GetExport(lua, "lua_error"),
            ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
            Type = NativeLibrary.GetExport(lua, "lua_type"),
            Where = NativeLibrary.GetExport(lua, "luaL_where"),
            Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
            Concat = NativeLibrary.GetExport(lua, "lua_concat"),
            PCallK = NativeLibrary.GetExport(lua, "lua_pcallk"),
            SetHook = NativeLibrary.GetExport(lua, "lua_sethook"),
            PushString = NativeLibrary.GetExport(lua, "lua_pushstring"),
            GetStack = NativeLibrary.GetExport(lua, "lua_getstack"),
            GetInfo = NativeLibrary.GetExport(lua, "lua_getinfo"),
            RawGetI = NativeLibrary.GetExport(lua, "lua_rawgeti"),
            RawEqual = NativeLibrary.GetExport(lua, "lua_rawequal"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            Realloc = realloc,
            Free = free,
            OutOfMemory = (IntPtr)(delegate* unmanaged[Cdecl]<nuint, void>)&OutOfMemory,
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
            ToCFunction = NativeLibrary.GetExport(lua, "lua_tocfunction"),
            GetUpvalue = NativeLibrary.GetExport(lua, "lua_getupvalue"),
            CallK = NativeLibrary.GetExport(lua, "lua_callk"),
            ToLString = NativeLibrary.GetExport(lua, "luaL_tolstring"),
            ToStringRaw = NativeLibrary.GetExport(lua, "lua_tolstring"),
            RawLen = NativeLibrary.GetExport(lua, "lua_rawlen"),
            PushNumber = NativeLibrary.GetExport(lua, "lua_pushnumber"),
            GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
            ToNumberX = NativeLibrary.GetExport(lua, "lua_tonumberx"),
            NewUserdataUV = NativeLibrary.GetExport(lua, "lua_newuserdatauv"),
            SetMetatable = NativeLibrary.GetExport(lua, "lua_setmetatable"),
            ToThread = NativeLibrary.GetExport(lua, "lua_tothread"),
            Status = NativeLibrary.GetExport(lua, "lua_status"),
            XMove = NativeLibrary.GetExport(lua, "lua_xmove"),
            Resume = NativeLibrary.GetExport(lua, "lua_resume"),
            CheckStack = NativeLibrary.GetExport(lua, "lua_checkstack"),
            PushBoolean = NativeLibrary.GetExport(lua, "lua_pushboolean"),
            CloseThread = NativeLibrary.GetExport(lua, "lua_closethread"),
            NewThread = NativeLibrary.GetExport(lua, "lua_newthread"),
            PushCClosure = NativeLibrary.GetExport(lua, "lua_pushcclosure"),
            Gc = NativeLibrary.GetExport(lua, "lua_gc"),
            Close = NativeLibrary.GetExport(lua, "lua_close"),
            ToBoolean = NativeLibrary.GetExport(lua, "lua_toboolean"),
        };
        ((delegate* unmanaged[Cdecl]<Api*, void>)NativeLibrary.GetExport(gate, "scriptgate_init"))(&api);
        return null;
    }

    /// <summary>The kept library for this platform: in runtimes/&lt;rid&gt;/native/ of a portable build, beside the assembly in a published one.</summary>
    private static string? FindLibrary()
    {
        string file = OperatingSystem.IsWindows() ? "scriptgate.dll" : OperatingSystem.IsMacOS() ? "libscriptgate.dylib" : "libscriptgate.so";
        string dir = Path.GetDirectoryName(typeof(ScriptGate).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
        foreach (string candidate in new[] { Path.Combine(dir, "runtimes", PlatformName(), "native", file), Path.Combine(dir, file) })
        {
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string PlatformName()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsLinux() ? "linux" : RuntimeInformation.OSDescription;
        return os + "-" + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
    }

    /// <summary>The C library's realloc and free: the Lua library's own on Linux and macOS, the universal C runtime's on Windows.</summary>
    private static bool FindCLibrary(IntPtr lua, out IntPtr realloc, out IntPtr free)
    {
        var candidates = new List<IntPtr> { lua };
        foreach (string name in OperatingSystem.IsWindows() ? new[] { "ucrtbase.dll", "msvcrt.dll" } : OperatingSystem.IsMacOS() ? new[] { "libSystem.B.dylib" } : new[] { "libc.so.6", "libc.so" })
        {
            if (NativeLibrary.TryLoad(name, out IntPtr handle)) candidates.Add(handle);
        }
        foreach (IntPtr library in candidates)
        {
            if (NativeLibrary.TryGetExport(library, "realloc", out realloc) && NativeLibrary.TryGetExport(library, "free", out free)) return true;
        }
        realloc = free = IntPtr.Zero;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OutOfMemory(nuint size) => Environment.FailFast($"Lua ran out of memory (asked for {size} bytes)");

    // ---- the same crossings in C#, where the native library is not available ----

    /// <summary>Calls the C# function in upvalue 1; on failure returns the marker before the error value for the Lua wrapper to raise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ManagedCall(IntPtr L)
    {
        Heap* heap = HeapOf(L);
        var fn = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaApi.lua_touserdata(L, Upvalue1);
        int outer = heap->Managed;
        heap->Managed = 1;
        int n = fn(L);
        heap->Managed = outer;
        if (heap->OverBudget != 0 && outer == 0 && StillOverBudget(L, heap)) n = -1;
        if (n >= 0) return n;
        LuaApi.lua_pushlightuserdata(L, FailureMarker);
        LuaApi.lua_rotate(L, -2, 1);
        return 2;
    }

    private static int ManagedPCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        Heap* heap = HeapOf(L);
        int outer = heap->Managed;
        if (heap->Depth++ == 0) heap->Calls++;
        heap->Managed = 0;
        int status;
        if (heap->OverBudget != 0 && StillOverBudget(L, heap))
        {
            LuaApi.lua_rotate(L, -(nargs + 2), 1);
            LuaApi.lua_settop(L, -(nargs + 2));
            status = LuaErrMem;
        }
        else
        {
            status = LuaApi.lua_pcallk(L, nargs, nresults, errfunc, 0, 0);
        }
        heap->Managed = outer;
        heap->Depth--;
        return status;
    }

    private const int LuaErrMem = 4;

    /// <summary>As the native gate's still_over_budget: "not enough memory" pushed when a full collection does not help.</summary>
    private static bool StillOverBudget(IntPtr L, Heap* heap)
    {
        bool refused = heap->OverBudget == RefusedOverBudget;
        heap->OverBudget = 0;
        if (!refused)
        {
            if (heap->Used <= heap->Limit) return false;
            LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
            if (heap->Used <= heap->Limit) return false;
        }
        LuaApi.PushString(L, "not enough memory");
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* ManagedAllocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var heap = (Heap*)ud;
        nuint old = ptr != null ? osize : 0;
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            heap->Used -= old;
            return null;
        }
        if (nsize > old && heap->Used - old + nsize > heap->Limit)
        {
            if (heap->Managed == 0) return null;
            heap->OverBudget = Math.Max(heap->OverBudget, WentOverBudget);
        }
        void* block = null;
        try
        {
            block = NativeMemory.Realloc(ptr, nsize);
        }
        catch (OutOfMemoryException)
        {
        }
        if (block == null)
        {
            if (heap->Managed == 0) return null;
            Environment.FailFast($"Lua ran out of memory (asked for {nsize} bytes)");
        }
        heap->Used = heap->Used - old + nsize;
        return block;
    }
}
