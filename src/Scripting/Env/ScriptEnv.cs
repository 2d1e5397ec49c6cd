using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Scripting;

/// <summary>
/// One Lua 5.4 virtual machine with the binding layer: host classes under the global <c>Host</c>,
/// host objects as userdata, <c>print</c> to the engine log, <c>require</c> through custom loaders,
/// and an error handler slot used by every protected call. Use it on one thread only.
/// </summary>
public sealed unsafe partial class ScriptEnv : IDisposable
{
    private const int ExpectedLuaVersion = 504;

    private static readonly object s_initLock = new();
    private static readonly List<Action<ScriptEnv, ObjectTranslator>> s_initializers = [];
    // Environments by id (the id is in each state's heap record), so a C function finds its environment.
    // A registry, not a current environment: each entry is written under the lock and read by its own
    // environment's thread only, and a grown table is filled before it is published, so environments
    // on different threads never see each other's.
    private static readonly object s_registryLock = new();
    private static ScriptEnv?[] s_byId = new ScriptEnv?[8];

    private readonly int _id;
    private readonly List<CustomLoader> _loaders = [];
    private readonly object _releaseLock = new();
    private List<int> _pendingReleases = [];
    private List<int> _releasing = [];
    private ScriptTable? _global;
    private bool _disposed;
    private ScriptGate.Heap* _heap;
    private ScriptWatchdog? _watchdog;

    internal readonly int ErrorHandlerRef;
    internal readonly int HelpersRef;
    internal readonly int GetRef;
    internal readonly int SetRef;
    internal readonly int ToStringRef;
    internal readonly int BuiltinsRef;
    internal readonly int WrapRef;
    internal readonly int WrapWhereRef;

    /// <summary>
    /// Creates the environment with the default <see cref="ScriptLimits"/> (no time limit) and runs
    /// every registered initialiser, in registration order. A game passes its own limits to
    /// <see cref="ScriptEnv(ScriptLimits)"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The native Lua library is not Lua 5.4.</exception>
    public ScriptEnv() : this(new ScriptLimits())
    {
    }

    /// <summary>Creates the environment with the given memory budget and script time limit.</summary>
    /// <exception cref="InvalidOperationException">The native Lua library is not Lua 5.4.</exception>
    public ScriptEnv(ScriptLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limits.MemoryBytes);
        if (limits.CallTimeLimit is { } timeLimit && timeLimit <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(limits), timeLimit, "the script time limit must be positive");
        Limits = limits;
        Clock = new ScriptClock(this);
        _heap = (ScriptGate.Heap*)NativeMemory.AllocZeroed((nuint)sizeof(ScriptGate.Heap));
        // C# is the innermost code until it calls into Lua.
        _heap->Managed = 1;
        _heap->Limit = (nuint)Math.Min(limits.MemoryBytes, (long)(nuint.MaxValue >> 1));
        IntPtr L = LuaApi.lua_newstate(ScriptGate.Allocate, _heap);
        if (L == IntPtr.Zero)
        {
            FreeHeap();
            throw new InvalidOperationException("the native Lua library could not create a state");
        }
        double version = LuaApi.lua_version(L);
        if (version != ExpectedLuaVersion)
        {
            LuaApi.lua_close(L);
            FreeHeap();
            throw new InvalidOperationException(
                $"the native Lua library reports interface version {version}; this binding needs {ExpectedLuaVersion}");
        }
        State = L;
        _heap->Main = L;
        _heap->Running = L;
        _heap->AllowHookOffset = ScriptGate.AllowHookOffset;
        // The extra space before the state (copied into every coroutine) holds its heap record,
        // which also maps the state to its environment.
        *(ScriptGate.Heap**)(L - IntPtr.Size) = _heap;
        LuaApi.lua_atpanic(L, &Panic);
        // Next to nothing made while the environment is built is garbage: collecting meanwhile is wasted work.
        LuaApi.lua_gc(L, LuaApi.LUA_GCSTOP, 0);
        LuaApi.luaL_openlibs(L);
        _id = RegisterId(this);
        _heap->Id = _id;
        LuaApi.lua_setwarnf(L, &Warn, (void*)_id);

        try
        {
            LuaApi.lua_createtable(L, 0, 8);
            BuiltinsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            ScriptGate.PushUnwrapped(L, &DefaultErrorHandler, false);
            ErrorHandlerRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            _heap->HandlerRef = ErrorHandlerRef;

            int status = Bootstrap.Load(L);
            if (status != LuaApi.LUA_OK) throw new InvalidOperationException("binding bootstrap failed: " + LuaApi.ToText(L, -1));
            // On the C# fallback the bootstrap wraps these itself.
            ScriptGate.PushUnwrapped(L, &Log, false);
            ScriptGate.PushUnwrapped(L, &FindInCustomLoaders, false);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, BuiltinsRef);
            ScriptGate.PushUnwrapped(L, &SetUpvalue, true);
            ScriptGate.PushUnwrapped(L, &Exit, false);
            ScriptGate.PushUnwrapped(L, &LogWarning, false);
            ScriptGate.PushUnwrapped(L, &LoadText, false);
            if (ScriptGate.IsNative) LuaApi.lua_pushnil(L);
            else PushFallbackHelpers(L);
            if (ScriptGate.PCall(L, 8, 1, 0) != LuaApi.LUA_OK)
                throw new InvalidOperationException("binding bootstrap failed: " + LuaApi.ToText(L, -1));
            HelpersRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
            GetRef = HelperRef("get");
            SetRef = HelperRef("set");
            ToStringRef = HelperRef("tostring");
            WrapRef = HelperRef("wrap");
            WrapWhereRef = HelperRef("wrap_where");

            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
            LuaApi.PushString(L, "coroutine");
            LuaApi.lua_rawget(L, -2);
            ScriptGate.ReplaceResume(L);
            LuaApi.lua_settop(L, -2);
            LuaApi.PushString(L, "string");
            LuaApi.lua_rawget(L, -2);
            StringPatterns.Install(L);
            LuaApi.lua_settop(L, -3);

            Translator = new ObjectTranslator(this);

            Action<ScriptEnv, ObjectTranslator>[] initializers;
            lock (s_initLock) initializers = [.. s_initializers];
            foreach (var init in initializers) init(this, Translator);
            Translator.EndRegistrations();

            LuaApi.lua_gc(L, LuaApi.LUA_GCRESTART, 0);
            if (limits.CallTimeLimit is { } callTimeLimit) _watchdog = ScriptWatchdog.Start(_heap, callTimeLimit);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>How long the finalizers that run when the state is closed may take, when the game set no time limit.</summary>
    private static readonly TimeSpan CloseTimeLimit = TimeSpan.FromSeconds(5);

    /// <summary>The helpers only the C# fallback gate needs, made by their own chunk.</summary>
    private static void PushFallbackHelpers(IntPtr L)
    {
        if (Bootstrap.LoadFallback(L) != LuaApi.LUA_OK) throw new InvalidOperationException("binding bootstrap failed: " + LuaApi.ToText(L, -1));
        LuaApi.lua_pushlightuserdata(L, ScriptGate.FailureMarker);
        if (ScriptGate.PCall(L, 1, 1, 0) != LuaApi.LUA_OK)
            throw new InvalidOperationException("binding bootstrap failed: " + LuaApi.ToText(L, -1));
    }

    /// <summary>The memory budget and script time limit of this environment.</summary>
    public ScriptLimits Limits { get; }

    /// <summary>The time this environment's host spends inside its scripts, when enabled.</summary>
    public ScriptClock Clock { get; }

    /// <summary>The profiler that samples this environment's scripts, or none (main thread only).</summary>
    internal ScriptProfiler? Profiler { get; set; }

    /// <summary>The state's heap record; null once the environment is closed.</summary>
    internal ScriptGate.Heap* HeapOrNull => _heap;

    /// <summary>Bytes the Lua heap holds now.</summary>
    public long MemoryInUse => _disposed ? 0 : (long)_heap->Used;

    /// <summary>The native state; valid until <see cref="Dispose"/>.</summary>
    public IntPtr State { get; private set; }

    /// <summary>The binding layer of this environment.</summary>
    public ObjectTranslator Translator { get; } = null!;

    /// <summary>True once <see cref="Dispose"/> has closed the state.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The globals table (<c>_G</c>).</summary>
    public ScriptTable Global
    {
        get
        {
            IntPtr L = CheckState();
            if (_global is null)
            {
                LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
                _global = new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
            }
            return _global;
        }
    }

    /// <summary>
    /// Adds an initialiser for every environment created from now on; it runs at the end of the
    /// environment's creation, after the built-in modules and the error handler are in place.
    /// </summary>
    public static void AddInitializer(Action<ScriptEnv, ObjectTranslator> initializer)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        lock (s_initLock) s_initializers.Add(initializer);
    }

    /// <summary>Appends a loader that <c>require</c> consults after the built-in modules.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        CheckState();
        _loaders.Add(loader);
    }

    /// <summary>
    /// Makes <c>require(name)</c> call <paramref name="open"/> the first time; its one result is the
    /// module. The function follows the binding's error convention (see <see cref="EntryPoint"/>).
    /// </summary>
    public void AddBuiltin(string name, delegate* unmanaged[Cdecl]<IntPtr, int> open)
    {
        IntPtr L = CheckState();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, BuiltinsRef);
        LuaApi.PushString(L, name);
        PushFunction(open);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Makes <c>package.loaded[name]</c> and <c>package.preload[name]</c> refuse a new value from
    /// scripts, as they do for the built-in modules: for a module the host ships through a loader.
    /// </summary>
    public void ProtectModule(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        IntPtr L = CheckState();
        int top = LuaApi.lua_gettop(L);
        PushHelper("shipped");
        LuaApi.PushString(L, name);
        LuaApi.lua_pushboolean(L, 1);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Adds a built-in module whose value is already on top of the stack (popped).</summary>
    internal void AddBuiltinValue(string name)
    {
        IntPtr L = State;
        int value = LuaApi.lua_absindex(L, -1);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, BuiltinsRef);
        LuaApi.PushString(L, name);
        PushHelper("constant");
        LuaApi.lua_pushvalue(L, value);
        CallOrThrow(1, 1, value - 1);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, value - 1);
    }

    /// <summary>
    /// Compiles <paramref name="chunk"/> under <paramref name="chunkName"/> and runs it in a
    /// protected call; returns its results. <paramref name="env"/>, when given, becomes the chunk's
    /// globals table.
    /// </summary>
    /// <exception cref="ScriptError">Compilation or execution failed.</exception>
    public object?[] DoString(string chunk, string chunkName = "chunk", ScriptTable? env = null)
    {
        IntPtr L = CheckState();
        int top = LuaApi.lua_gettop(L);
        if (LuaApi.LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), chunkName) != LuaApi.LUA_OK) ThrowTop(top);
        if (env is not null)
        {
            env.Push(L);
            if (LuaApi.lua_setupvalue(L, -2, 1) == null) LuaApi.lua_settop(L, -2);
        }
        CallOrThrow(0, LuaApi.LUA_MULTRET, top);
        return PopResults(top);
    }

    /// <summary>
    /// Loads <paramref name="file"/> through the custom loaders and runs it with
    /// <c>...</c> = (file, nil, args...). The chunk is not entered into <c>package.loaded</c>.
    /// </summary>
    /// <exception cref="ScriptError">No loader has the file, it does not compile, or it fails.</exception>
    public void CallFileWithStringArgs(string file, string[] args)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(args);
        IntPtr L = CheckState();
        int top = LuaApi.lua_gettop(L);
        EnsureStack(args.Length + 4);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, ErrorHandlerRef);
        bool loaded = false;
        foreach (var loader in _loaders)
        {
            string path = file;
            byte[]? bytes = loader(ref path);
            if (bytes is null) continue;
            if (LuaApi.LoadBuffer(L, bytes, "@" + path, LoaderMode) != LuaApi.LUA_OK) ThrowTop(top);
            loaded = true;
            break;
        }
        if (!loaded)
        {
            LuaApi.lua_settop(L, top);
            throw new ScriptError("no such file '" + file + "' in CustomLoaders!");
        }
        LuaApi.PushString(L, file);
        LuaApi.lua_pushnil(L);
        foreach (string arg in args) LuaApi.PushString(L, arg);
        int handler = top + 1;
        if (LuaApi.lua_type(L, handler) != LuaApi.LUA_TFUNCTION) handler = 0;
        if (ScriptGate.PCall(L, args.Length + 2, 0, handler) != LuaApi.LUA_OK) ThrowTop(top);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Stores the value of the global <paramref name="globalName"/> (read in a protected call) as the
    /// error handler of every later protected call, including those of callbacks made earlier.
    /// </summary>
    /// <exception cref="ScriptError">Reading the global failed.</exception>
    public void ReplaceLuaErrorFunc(string globalName)
    {
        IntPtr L = CheckState();
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, GetRef);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, globalName);
        CallOrThrow(2, 1, top);
        LuaApi.lua_rawseti(L, LuaApi.LUA_REGISTRYINDEX, ErrorHandlerRef);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// Main-thread housekeeping, once a frame: releases the references whose holders the managed
    /// collector finalized, and drops a bounded number of destroyed engine objects from the cache.
    /// </summary>
    public void Tick()
    {
        IntPtr L = CheckState();
        List<int> batch;
        lock (_releaseLock)
        {
            if (_pendingReleases.Count == 0)
            {
                batch = _releasing;
            }
            else
            {
                batch = _pendingReleases;
                _pendingReleases = _releasing;
                _releasing = batch;
            }
        }
        foreach (int r in batch) LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, r);
        batch.Clear();
        Translator.Housekeeping();
    }

    /// <summary>One complete collection cycle of the Lua heap.</summary>
    public void FullGc()
    {
        ScriptGate.Gc(CheckState(), LuaApi.LUA_GCCOLLECT, 0);
    }

    /// <summary>A new empty table.</summary>
    public ScriptTable NewTable()
    {
        IntPtr L = CheckState();
        LuaApi.lua_createtable(L, 0, 0);
        return new ScriptTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Collects both heaps, releases what they freed, reports script callbacks still alive, and
    /// closes the state. A disposed environment is not used again.
    /// </summary>
    public void Dispose()
    {
        if (!_disposed)
        {
            FullGc();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        if (!_disposed)
        {
            Tick();
            int alive = Translator.AliveBridgeCount;
            if (alive > 0) EngineLog.Error($"script env disposed while {alive} script callbacks are still alive");
            Close();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // ---- internals used by references, the translator and bridges ----

    internal static ScriptEnv FromState(IntPtr L)
    {
        int id = ScriptGate.HeapOf(L)->Id;
        return s_byId[id] ?? throw new InvalidOperationException("the Lua state belongs to no live environment");
    }

    internal IntPtr CheckState()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(ScriptEnv));
        return State;
    }

    /// <summary>Queues a registry reference for release by the next <see cref="Tick"/>; safe on any thread.</summary>
    internal void QueueRelease(int reference)
    {
        lock (_releaseLock)
        {
            if (_disposed) return;
            _pendingReleases.Add(reference);
        }
    }

    /// <summary>Releases a reference now (main thread only).</summary>
    internal void Release(int reference)
    {
        if (_disposed) return;
        LuaApi.luaL_unref(State, LuaApi.LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Makes room for <paramref name="n"/> more values; the API does not check pushes itself.</summary>
    internal void EnsureStack(int n)
    {
        if (LuaApi.lua_checkstack(State, n) == 0) throw new ScriptError("stack overflow (cannot grow the Lua stack by " + n + ")");
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments with the error handler; true on success.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool PCall(int nargs, int nresults)
    {
        IntPtr L = State;
        int func = LuaApi.lua_gettop(L) - nargs;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, ErrorHandlerRef);
        LuaApi.lua_rotate(L, func, 1);
        int handler = func;
        if (LuaApi.lua_type(L, handler) != LuaApi.LUA_TFUNCTION) handler = 0;
        int status = ScriptGate.PCall(L, nargs, nresults, handler);
        // The handler stays below the results (or the error value) until the caller resets the stack;
        // remove it so the results sit where the function was.
        LuaApi.lua_rotate(L, func, -1);
        LuaApi.lua_settop(L, -2);
        return status == LuaApi.LUA_OK;
    }

    /// <summary>PCall that, on failure, raises the error value and resets the stack to <paramref name="top"/>.</summary>
    internal void CallOrThrow(int nargs, int nresults, int top)
    {
        if (!PCall(nargs, nresults)) ThrowTop(top);
    }

    /// <summary>Raises the error value on top of the stack after resetting the stack to <paramref name="top"/>.</summary>
    [DoesNotReturn]
    internal void ThrowTop(int top)
    {
        Exception error = ErrorFromValue(-1);
        LuaApi.lua_settop(State, top);
        ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>The host-side error for a Lua error value (a host error that passed through comes back as itself).</summary>
    internal Exception ErrorFromValue(int idx)
    {
        IntPtr L = State;
        idx = LuaApi.lua_absindex(L, idx);
        int type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.LUA_TNIL || type == LuaApi.LUA_TNONE) return new ScriptError("Unknown Lua Error");
        if (type == LuaApi.LUA_TUSERDATA && Translator.ToObject(L, idx) is Exception hostError) return hostError;
        string? text = LuaApi.ToText(L, idx);
        if (text is not null) return new ScriptError(text);
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, ToStringRef);
        LuaApi.lua_pushvalue(L, idx);
        text = ScriptGate.PCall(L, 1, 1, 0) == LuaApi.LUA_OK ? LuaApi.ToText(L, -1) : null;
        LuaApi.lua_settop(L, top);
        return new ScriptError(text ?? "(error object is a " + LuaApi.TypeName(type) + " value)");
    }

    /// <summary>Pushes a C# function (following <see cref="EntryPoint"/>'s convention) as a Lua function.</summary>
    internal void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> fn) => ScriptGate.Push(State, fn, false);

    /// <summary>Pushes one of the bootstrap's helper functions.</summary>
    internal void PushHelper(string name)
    {
        IntPtr L = State;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, HelpersRef);
        LuaApi.PushString(L, name);
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
    }

    /// <summary>Pops the values above <paramref name="top"/> as host values.</summary>
    internal object?[] PopResults(int top)
    {
        IntPtr L = State;
        int n = LuaApi.lua_gettop(L) - top;
        if (n <= 0)
        {
            LuaApi.lua_settop(L, top);
            return [];
        }
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = Translator.ToAny(L, top + 1 + i);
        LuaApi.lua_settop(L, top);
        return results;
    }

    private int HelperRef(string name)
    {
        PushHelper(name);
        return LuaApi.luaL_ref(State, LuaApi.LUA_REGISTRYINDEX);
    }

    private void Close()
    {
        IntPtr L = State;
        lock (_releaseLock)
        {
            _disposed = true;
            _pendingReleases.Clear();
        }
        if (L != IntPtr.Zero)
        {
            // Closing runs the pending finalizers: the watchdog bounds them (one started for the
            // close alone when the game set no time limit), so quitting always ends.
            _watchdog ??= ScriptWatchdog.Start(_heap, CloseTimeLimit);
            ScriptGate.Close(L);
            State = IntPtr.Zero;
        }
        // The watchdog must be done with the heap record before the record goes.
        _watchdog?.Dispose();
        Translator?.OnClosed();
        UnregisterId(_id);
        FreeHeap();
    }

    private void FreeHeap()
    {
        NativeMemory.Free(_heap);
        _heap = null;
    }

    private static int RegisterId(ScriptEnv env)
    {
        lock (s_registryLock)
        {
            for (int i = 1; i < s_byId.Length; i++)
            {
                if (s_byId[i] is null)
                {
                    s_byId[i] = env;
                    return i;
                }
            }
            int id = s_byId.Length;
            var grown = new ScriptEnv?[id * 2];
            Array.Copy(s_byId, grown, id);
            grown[id] = env;
            Volatile.Write(ref s_byId, grown);
            return id;
        }
    }

    private static void UnregisterId(int id)
    {
        if (id <= 0) return;
        lock (s_registryLock) s_byId[id] = null;
    }

    // ---- C functions of the environment ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(IntPtr L)
    {
        string message = "unprotected Lua error";
        try
        {
            message += ": " + (LuaApi.ToText(L, -1) ?? "(not a string)");
        }
        catch (Exception)
        {
            // keep the plain message
        }
        Environment.FailFast(message);
        return 0;
    }

    /// <summary>Starting error handler: a traceback for text errors, any other value unchanged.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DefaultErrorHandler(IntPtr L)
    {
        try
        {
            int type = LuaApi.lua_type(L, 1);
            if (type == LuaApi.LUA_TSTRING || type == LuaApi.LUA_TNUMBER)
            {
                string? msg = LuaApi.ToText(L, 1);
                LuaApi.luaL_traceback(L, L, msg, 1);
                return 1;
            }
        }
        catch (Exception)
        {
            // fall through: report the error value as it is
        }
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    /// <summary>
    /// <c>debug.setupvalue</c>, refusing C functions: their upvalues hold native pointers (a gated
    /// host function's address, a library iterator's state), and a script that swapped one could
    /// make the process call or read arbitrary memory.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetUpvalue(IntPtr L) => EntryPoint.Guard(L, &SetUpvalueBody);

    private static int SetUpvalueBody(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TFUNCTION) return EntryPoint.BadArgument(L, 1, 1, "setupvalue", "function");
        if (!LuaApi.TryInteger(L, 2, out long n)) return EntryPoint.BadArgument(L, 2, 2, "setupvalue", "number");
        if (LuaApi.lua_type(L, 3) == LuaApi.LUA_TNONE) return EntryPoint.BadArgument(L, 3, 3, "setupvalue", "value");
        if (LuaApi.lua_iscfunction(L, 1) != 0) return EntryPoint.Error(L, "cannot change an upvalue of a C function");
        LuaApi.lua_settop(L, 3);
        byte* name = n is >= int.MinValue and <= int.MaxValue ? LuaApi.lua_setupvalue(L, 1, (int)n) : null;
        if (name == null) return 0;
        LuaApi.PushString(L, Marshal.PtrToStringUTF8((IntPtr)name) ?? "");
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Log(IntPtr L) => EntryPoint.Guard(L, &LogBody);

    private static int LogBody(IntPtr L)
    {
        EngineLog.Info("LUA: " + (LuaApi.ToText(L, 1) ?? ""));
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindInCustomLoaders(IntPtr L) => EntryPoint.Guard(L, &FindInCustomLoadersBody);

    private static int FindInCustomLoadersBody(IntPtr L) => FromState(L).FindInCustomLoadersCore(L);

    private int FindInCustomLoadersCore(IntPtr L)
    {
        string name = LuaApi.ToText(L, 1) ?? "";
        foreach (var loader in _loaders)
        {
            string path = name;
            byte[]? bytes = loader(ref path);
            if (bytes is null) continue;
            if (LuaApi.LoadBuffer(L, bytes, "@" + path, LoaderMode) != LuaApi.LUA_OK)
            {
                string message = LuaApi.ToText(L, -1) ?? "";
                return EntryPoint.Error(L, $"error loading module {name} from CustomLoader, {message}");
            }
            LuaApi.PushString(L, path);
            return 2;
        }
        // require puts "\n\t" before each searcher's message itself.
        LuaApi.PushString(L, "no such file '" + name + "' in CustomLoaders!");
        return 1;
    }
}
