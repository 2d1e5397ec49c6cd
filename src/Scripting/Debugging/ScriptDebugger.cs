using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Scripting;

/// <summary>
/// A debugger of one script environment: breakpoints by script address and line (with conditions,
/// hit counts and log messages), pause, stepping, and stops on errors. It stops the game inside the
/// running script and hands control to its <see cref="IScriptDebugFrontend"/> until that says how to
/// go on. Everything except <see cref="RequestPause"/> is for the main thread.
/// </summary>
/// <remarks>
/// Costs: while no breakpoint is set and nothing steps, no Lua hook is installed. With breakpoints,
/// a call-and-return hook follows which function runs, and the line hook is on only while a function
/// of a file with breakpoints runs. A state has one hook, which the script time limit also uses: this
/// hook hands over to the time limit's whenever an interruption is pending, the next frame puts it
/// back, and while the game is stopped the stopped call does not count as running.
/// </remarks>
public sealed unsafe class ScriptDebugger : IDisposable
{
    private const int MainThreadId = 1;

    // The debuggers by environment id, for the hook, which gets a state only. A registry, not a current
    // debugger: entries are written under the lock and each is read by its environment's thread, and
    // Array.Resize publishes a filled copy, so games on different threads never see each other's.
    private static ScriptDebugger?[] s_byEnvId = new ScriptDebugger?[8];
    private static readonly object s_registryLock = new();

    private readonly ScriptEnv _env;
    private readonly IScriptDebugFrontend _frontend;
    private readonly IntPtr _main;
    private readonly ScriptGate.Heap* _heap;
    private readonly int _envId;
    private readonly int _threadsRef;
    private readonly Dictionary<int, string> _threadNames = [];
    private readonly IntPtr _resume;
    private readonly IntPtr _wrapped;
    private FileBreakpoints[] _files = [];
    private int _nextBreakpointId = 1;
    private int _nextThreadId = MainThreadId + 1;
    private volatile bool _pauseRequested;
    private StepKind _step;
    private IntPtr _stepThread;
    private int _stepDepth;
    private bool _stopping;
    private bool _disposed;

    private enum StepKind
    {
        None,
        In,
        Over,
        Out,
    }

    private sealed class Breakpoint(int id, BreakpointRequest request, Func<int, bool>? hit)
    {
        public int Id { get; } = id;
        public BreakpointRequest Request { get; } = request;
        public Func<int, bool>? Hit { get; } = hit;
        public int Hits { get; set; }
    }

    private sealed record FileBreakpoints(string Address, byte[] Chunk, Dictionary<int, Breakpoint> ByLine);

    /// <summary>Debugs the scripts of <paramref name="env"/>, reporting to <paramref name="frontend"/>.</summary>
    /// <exception cref="InvalidOperationException">The environment already has a debugger.</exception>
    public ScriptDebugger(ScriptEnv env, IScriptDebugFrontend frontend)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(frontend);
        _env = env;
        _frontend = frontend;
        _main = env.CheckState();
        _heap = ScriptGate.HeapOf(_main);
        lock (s_registryLock)
        {
            int id = _envId = _heap->Id;
            if (id >= s_byEnvId.Length) Array.Resize(ref s_byEnvId, Math.Max(id + 1, s_byEnvId.Length * 2));
            if (s_byEnvId[id] is not null) throw new InvalidOperationException("the script environment already has a debugger");
            s_byEnvId[id] = this;
        }
        IntPtr L = _main;
        int top = LuaApi.lua_gettop(L);
        // Coroutines by thread, weakly: a coroutine the scripts dropped is collected as usual.
        LuaApi.lua_createtable(L, 0, 4);
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "__mode");
        LuaApi.PushString(L, "k");
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, -2);
        _threadsRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        (_resume, _wrapped) = CoroutineFunctions(L);
        LuaApi.lua_settop(L, top);
        Errors = new ErrorBreaks(this);
    }

    /// <summary>The environment being debugged.</summary>
    public ScriptEnv Env => _env;

    /// <summary>The scripts' state while the game is stopped, else null.</summary>
    public PausedScripts? Paused { get; private set; }

    /// <summary>Whether the game is stopped in the debugger.</summary>
    public bool IsPaused => Paused is not null;

    /// <summary>How long an evaluation (a watch, a condition, a log message) may run: the script time limit, else 5 s.</summary>
    internal TimeSpan EvaluationLimit => _env.Limits.CallTimeLimit ?? TimeSpan.FromSeconds(5);

    /// <summary>The stops on errors.</summary>
    internal ErrorBreaks Errors { get; }

    /// <summary>How long the game has been stopped in all, in <see cref="Stopwatch"/> ticks; a frame clock leaves it out.</summary>
    public long PausedTicks { get; private set; }

    /// <summary>
    /// Sets the breakpoints of the script at <paramref name="address"/> (<c>lua/...</c>), replacing
    /// its earlier ones; a breakpoint keeps its hit count when its line stays. The breakpoints stay
    /// with the address, so they apply to the file's new code after a hot reload.
    /// </summary>
    public IReadOnlyList<BreakpointState> SetBreakpoints(string address, IReadOnlyList<BreakpointRequest> requests)
    {
        ArgumentNullException.ThrowIfNull(address);
        var old = Array.Find(_files, f => f.Address == address);
        var byLine = new Dictionary<int, Breakpoint>();
        var states = new List<BreakpointState>();
        foreach (var request in requests)
        {
            Func<int, bool>? hit = null;
            if (request.HitCondition is { Length: > 0 } text && (hit = HitTest(text)) is null)
            {
                states.Add(new BreakpointState(0, request.Line, false, $"the hit count \"{text}\" is not a number, optionally after >=, >, ==, < , <= or %"));
                continue;
            }
            if (request.Line < 1 || byLine.ContainsKey(request.Line))
            {
                states.Add(new BreakpointState(0, request.Line, false, request.Line < 1 ? "no such line" : "the line already has a breakpoint"));
                continue;
            }
            var kept = old is not null && old.ByLine.TryGetValue(request.Line, out var was) && was.Request == request ? was : null;
            var bp = kept ?? new Breakpoint(_nextBreakpointId++, request, hit);
            byLine[request.Line] = bp;
            states.Add(new BreakpointState(bp.Id, request.Line, true));
        }
        var files = _files.Where(f => f.Address != address).ToList();
        if (byLine.Count > 0) files.Add(new FileBreakpoints(address, Encoding.UTF8.GetBytes("@" + address), byLine));
        _files = [.. files];
        Rehook();
        return states;
    }

    /// <summary>Whether errors stop the game: those no script caught, and those a <c>pcall</c> caught.</summary>
    public void SetErrorBreaks(bool uncaught, bool caught) => Errors.Set(uncaught, caught);

    /// <summary>Stops the game at the next line a script runs. Safe on any thread.</summary>
    public void RequestPause()
    {
        _pauseRequested = true;
        // lua_sethook is the one Lua function another thread may call: a script in a long loop stops too.
        if (!_disposed && !_env.IsDisposed) DebugApi.lua_sethook(_main, &Hook, DebugApi.LUA_MASKCALL | DebugApi.LUA_MASKRET | DebugApi.LUA_MASKLINE, 0);
        ForgetMask();
    }

    /// <summary>
    /// Between frames: puts the hook back where the time limit or the profiler took it, keeps the stop on
    /// errors in place, and stops here when a pause asked for during the last frame found no script to stop in.
    /// </summary>
    public void BeforeFrame(bool pauseWaited)
    {
        if (_disposed) return;
        Errors.Refresh();
        if (_pauseRequested && pauseWaited)
        {
            _pauseRequested = false;
            Stop(_main, "pause", null, null);
            return;
        }
        Rehook();
    }

    /// <summary>Whether a pause was asked for and has not stopped the game yet.</summary>
    public bool PauseRequested => _pauseRequested;

    private bool Active => _files.Length > 0 || _step != StepKind.None || _pauseRequested;

    private void Rehook()
    {
        if (_disposed) return;
        // The time limit, the profiler or a pause from another thread may have set the hook meanwhile.
        ForgetMask();
        if (!Active)
        {
            if (DebugApi.lua_gethook(_main) == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook) DebugApi.lua_sethook(_main, null, 0, 0);
            return;
        }
        // The time limit's interruption takes precedence.
        if (Volatile.Read(ref _heap->InterruptCall) != 0) return;
        SetMask(_main, _step != StepKind.None || _pauseRequested);
    }

    // The call record (CallInfo) of the C function called last while no Lua function has run since,
    // and its thread. Its return changes nothing, so the return hook skips it: the sprite bench's
    // calls of host functions cost one test each way. A call record is per thread and per depth, so
    // an error that skipped returns cannot be mistaken for it.
    private static readonly int s_callInfoOffset = (int)Marshal.OffsetOf<LuaDebug>("_activeFunction");
    private IntPtr _plainCCall;
    private IntPtr _plainCCallThread;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IntPtr CallInfoOf(LuaDebug* ar) => *(IntPtr*)((byte*)ar + s_callInfoOffset);

    // The thread and mask this debugger set last: most hook events leave the mask as it is.
    private IntPtr _maskedThread;
    private int _lastMask;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetMask(IntPtr L, bool lines)
    {
        int want = DebugApi.LUA_MASKCALL | DebugApi.LUA_MASKRET | (lines ? DebugApi.LUA_MASKLINE : 0);
        if (L == _maskedThread && want == _lastMask) return;
        if (DebugApi.lua_gethookmask(L) != want || DebugApi.lua_gethook(L) != (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook)
            DebugApi.lua_sethook(L, &Hook, want, 0);
        _maskedThread = L;
        _lastMask = want;
    }

    /// <summary>Forgets the mask last set, after something else may have changed a thread's hook.</summary>
    private void ForgetMask()
    {
        _maskedThread = IntPtr.Zero;
        _plainCCall = IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, LuaDebug* ar)
    {
        var heap = ScriptGate.HeapOf(L);
        // An interruption by the time limit is pending: its hook goes first (it raises the error).
        uint interrupt = Volatile.Read(ref heap->InterruptCall);
        if (interrupt != 0)
        {
            ScriptGate.Interrupt(heap, interrupt);
            return;
        }
        var debuggers = s_byEnvId;
        int id = heap->Id;
        var debugger = (uint)id < (uint)debuggers.Length ? debuggers[id] : null;
        if (debugger is null || !debugger.Active)
        {
            DebugApi.lua_sethook(L, null, 0, 0);
            return;
        }
        // C# is innermost here: an allocation must not raise over this frame.
        int outer = heap->Managed;
        heap->Managed = 1;
        try
        {
            debugger.OnHook(L, ar);
        }
        catch (Exception e)
        {
            EngineLog.Error($"debugger: {e.Message}");
        }
        heap->Managed = outer;
    }

    private void OnHook(IntPtr L, LuaDebug* ar)
    {
        if (_stopping) return;
        int ev = ar->Event;
        if (ev == DebugApi.LUA_HOOKLINE || ev == DebugApi.LUA_HOOKCOUNT)
        {
            OnLine(L, ar);
            return;
        }
        bool stepping = _step != StepKind.None || _pauseRequested;
        if (ev == DebugApi.LUA_HOOKRET)
        {
            if (stepping) return;
            // The C function called last returns and no Lua function ran since: nothing changed.
            if (CallInfoOf(ar) == _plainCCall && L == _plainCCallThread)
            {
                _plainCCall = IntPtr.Zero;
                return;
            }
            // The line hook follows the function that runs next: the caller.
            LuaDebug caller;
            if (DebugApi.lua_getstack(L, 1, &caller) == 0) return;
            fixed (byte* what = "S\0"u8) DebugApi.lua_getinfo_source(L, what, &caller);
            if (caller.What[0] != (byte)'C') SetMask(L, FileOf(&caller) is not null);
            return;
        }
        // With the function pushed too ("f"): a C function may be the resume of an unhooked coroutine.
        fixed (byte* what = "Sf\0"u8) DebugApi.lua_getinfo_source(L, what, ar);
        if (ar->What[0] == (byte)'C')
        {
            _plainCCall = CallInfoOf(ar);
            _plainCCallThread = L;
            HookResumed(L, ar);
            return;
        }
        _plainCCall = IntPtr.Zero;
        LuaApi.lua_settop(L, -2);
        if (!stepping) SetMask(L, FileOf(ar) is not null);
    }

    /// <summary>A coroutine made before the hook was set has none: it gets it when it is resumed.</summary>
    /// <summary>The called C function is on top of the stack; it is popped here.</summary>
    private void HookResumed(IntPtr L, LuaDebug* ar)
    {
        IntPtr fn = DebugApi.lua_tocfunction(L, -1);
        IntPtr co = IntPtr.Zero;
        if (fn == _resume && fn != IntPtr.Zero)
        {
            LuaApi.lua_settop(L, -2);
            // resume() without its argument has no slot 1: one value stays on top all the same.
            if (DebugApi.lua_getlocal(L, ar, 1) != null) co = DebugApi.lua_tothread(L, -1);
            else LuaApi.lua_pushnil(L);
        }
        else if (fn == _wrapped && fn != IntPtr.Zero && DebugApi.lua_getupvalue(L, -1, 1) != null)
        {
            co = DebugApi.lua_tothread(L, -1);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_settop(L, -2);
        }
        // The coroutine (or the C function when it is none) is on top.
        if (co != IntPtr.Zero && co != L)
        {
            // Every coroutine the game resumes is a thread of the client's.
            IdOfThreadOnTop(L, co);
            SetMask(co, _step != StepKind.None || _pauseRequested);
        }
        LuaApi.lua_settop(L, -2);
    }

    private void OnLine(IntPtr L, LuaDebug* ar)
    {
        if (_pauseRequested)
        {
            _pauseRequested = false;
            Stop(L, "pause", null, null);
            return;
        }
        if (_step != StepKind.None)
        {
            bool stop = _step == StepKind.In || (L == _stepThread && Depth(L) <= (_step == StepKind.Over ? _stepDepth : _stepDepth - 1));
            if (stop)
            {
                Stop(L, "step", null, null);
                return;
            }
        }
        if (_files.Length == 0) return;
        fixed (byte* what = "S\0"u8) DebugApi.lua_getinfo_source(L, what, ar);
        var file = FileOf(ar);
        if (file is null)
        {
            if (_step == StepKind.None) SetMask(L, false);
            return;
        }
        if (!file.ByLine.TryGetValue(ar->CurrentLine, out var bp)) return;
        if (bp.Request.Condition is { Length: > 0 } condition)
        {
            var verdict = Truth(L, condition);
            if (verdict is string error) _frontend.Output($"breakpoint condition '{condition}' failed: {error}\n");
            else if (verdict is false) return;
        }
        bp.Hits++;
        if (bp.Hit is { } hit && !hit(bp.Hits)) return;
        if (bp.Request.LogMessage is { } log)
        {
            _frontend.Output(Interpolate(L, log) + "\n");
            return;
        }
        Stop(L, "breakpoint", null, bp.Id);
    }

    private FileBreakpoints? FileOf(LuaDebug* ar)
    {
        var source = DebugApi.Source(ar);
        foreach (var file in _files)
        {
            if (source.SequenceEqual(file.Chunk)) return file;
        }
        return null;
    }

    private static int Depth(IntPtr L)
    {
        LuaDebug ar;
        int n = 0;
        while (DebugApi.lua_getstack(L, n, &ar) != 0) n++;
        return n;
    }

    /// <summary>True or false as the condition evaluates in the top frame, or the error's message.</summary>
    private object Truth(IntPtr L, string condition)
    {
        int top = LuaApi.lua_gettop(L);
        int n = ScriptEvaluator.Run(L, L, 0, condition, EvaluationLimit, out string? error);
        if (n < 0) return error ?? "evaluation failed";
        bool truth = n > 0 && LuaApi.lua_toboolean(L, top + 1) != 0;
        LuaApi.lua_settop(L, top);
        return truth;
    }

    /// <summary>A logpoint's message with each <c>{expression}</c> replaced by its value.</summary>
    private string Interpolate(IntPtr L, string message)
    {
        var paused = new PausedScripts(this, L, _env.Translator);
        try
        {
            return Regex.Replace(message, @"\{([^{}]+)\}", m =>
            {
                int top = LuaApi.lua_gettop(L);
                int n = ScriptEvaluator.Run(L, L, 0, m.Groups[1].Value, EvaluationLimit, out string? error);
                if (n < 0) return $"{{{error}}}";
                string text = n == 0 ? "nil" : LuaApi.lua_type(L, top + 1) == LuaApi.LUA_TSTRING ? LuaApi.ToText(L, top + 1) ?? "" : paused.Format(L, top + 1);
                LuaApi.lua_settop(L, top);
                return text;
            });
        }
        finally
        {
            paused.Dispose();
        }
    }

    /// <summary>"N" (at the Nth hit and after), ">= N", "> N", "== N", "&lt; N", "&lt;= N" or "% N" (every Nth hit).</summary>
    private static Func<int, bool>? HitTest(string text)
    {
        var m = Regex.Match(text, @"^\s*(>=|<=|==|>|<|%)?\s*(\d+)\s*$");
        if (!m.Success || !int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        return m.Groups[1].Value switch
        {
            ">" => hits => hits > n,
            "==" => hits => hits == n,
            "<" => hits => hits < n,
            "<=" => hits => hits <= n,
            "%" => hits => n > 0 && hits % n == 0,
            _ => hits => hits >= n,
        };
    }

    /// <summary>Stops the game in <paramref name="L"/> until the frontend says how to go on.</summary>
    internal void Stop(IntPtr L, string reason, string? text, int? breakpointId)
    {
        _stopping = true;
        long start = Stopwatch.GetTimestamp();
        // A stopped call is not running: the time limit's clock starts again when the game goes on.
        int depth = _heap->Depth;
        _heap->Depth = 0;
        try
        {
            Paused = new PausedScripts(this, L, _env.Translator);
            var resume = _frontend.Paused(new DebugStop(reason, ThreadIdOf(L), text, breakpointId));
            _step = resume switch
            {
                DebugResume.StepIn => StepKind.In,
                DebugResume.StepOver => StepKind.Over,
                DebugResume.StepOut => StepKind.Out,
                _ => StepKind.None,
            };
            _stepThread = L;
            _stepDepth = Depth(L);
        }
        finally
        {
            Paused?.Dispose();
            Paused = null;
            _heap->Depth = depth;
            PausedTicks += Stopwatch.GetTimestamp() - start;
            _stopping = false;
        }
        if (_disposed) return;
        if (_step != StepKind.None || _pauseRequested) SetMask(L, true);
        else if (_files.Length > 0) SetMask(L, true);
        else DebugApi.lua_sethook(L, null, 0, 0);
        ForgetMask();
        if (L != _main) Rehook();
    }

    /// <summary>The DAP thread id of <paramref name="L"/>: 1 for the main thread, a number per coroutine.</summary>
    internal int ThreadIdOf(IntPtr L)
    {
        LuaApi.lua_checkstack(L, 4);
        if (DebugApi.lua_pushthread(L) == 1)
        {
            LuaApi.lua_settop(L, -2);
            return MainThreadId;
        }
        int id = IdOfThreadOnTop(L, L);
        LuaApi.lua_settop(L, -2);
        return id;
    }

    /// <summary>The id of coroutine <paramref name="co"/>, which is on top of <paramref name="L"/>'s stack (and stays there); a new one gets the next id.</summary>
    private int IdOfThreadOnTop(IntPtr L, IntPtr co)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _threadsRef);
        LuaApi.lua_pushvalue(L, -2);
        int id;
        if (LuaApi.lua_rawget(L, -2) == LuaApi.LUA_TNUMBER) id = (int)LuaApi.lua_tointegerx(L, -1, null);
        else
        {
            id = _nextThreadId++;
            _threadNames[id] = NameOf(co, id);
            LuaApi.lua_pushvalue(L, -3);
            LuaApi.lua_pushinteger(L, id);
            LuaApi.lua_rawset(L, -4);
        }
        LuaApi.lua_settop(L, -3);
        return id;
    }

    /// <summary>
    /// "task 2: spawn (lua/enemies.lua:12)": the coroutine's own function, the first one below the
    /// host's helpers (a stepped task's routine runs inside <c>host.util</c>'s wrapper).
    /// </summary>
    private static string NameOf(IntPtr co, int id)
    {
        LuaDebug ar;
        string? name = null;
        for (int level = Depth(co) - 1; level >= 0 && DebugApi.lua_getstack(co, level, &ar) != 0; level--)
        {
            fixed (byte* what = "nS\0"u8) DebugApi.lua_getinfo(co, what, &ar);
            if (ar.What[0] == (byte)'C') continue;
            string? address = AddressOf(DebugApi.Source(&ar));
            if (address is null || address.StartsWith("lua/host/", StringComparison.Ordinal)) continue;
            name = $"{DebugApi.Text(ar.Name) ?? "function"} ({address}:{ar.LineDefined})";
            break;
        }
        return $"task {id}: {name ?? "coroutine"}";
    }

    /// <summary>The main thread, the coroutine running now and every coroutine met so far that is still alive.</summary>
    internal IReadOnlyList<DebugThread> KnownThreads(IntPtr running)
    {
        ThreadIdOf(running);
        var threads = new List<DebugThread> { new(MainThreadId, "main") };
        IntPtr L = running;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _threadsRef);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, -2) != 0)
        {
            int id = (int)LuaApi.lua_tointegerx(L, -1, null);
            IntPtr co = DebugApi.lua_tothread(L, -2);
            LuaApi.lua_settop(L, -2);
            LuaDebug ar;
            bool started = DebugApi.lua_getstack(co, 0, &ar) != 0;
            bool alive = co == running || DebugApi.lua_status(co) == DebugApi.LUA_YIELD || started;
            if (!alive) continue;
            // Met before it first ran, it had no function to be named by.
            string name = _threadNames.GetValueOrDefault(id, "");
            if (started && name.EndsWith(": coroutine", StringComparison.Ordinal)) _threadNames[id] = name = NameOf(co, id);
            threads.Add(new DebugThread(id, name));
        }
        LuaApi.lua_settop(L, top);
        threads.Sort((a, b) => a.Id.CompareTo(b.Id));
        return threads;
    }

    /// <summary>The state of thread <paramref name="id"/>, or zero when it is gone.</summary>
    internal IntPtr ThreadOf(int id, IntPtr running)
    {
        if (id == MainThreadId) return _main;
        IntPtr L = running;
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _threadsRef);
        LuaApi.lua_pushnil(L);
        IntPtr found = IntPtr.Zero;
        while (LuaApi.lua_next(L, -2) != 0)
        {
            if (LuaApi.lua_tointegerx(L, -1, null) == id) found = DebugApi.lua_tothread(L, -2);
            LuaApi.lua_settop(L, -2);
        }
        LuaApi.lua_settop(L, top);
        return found;
    }

    /// <summary>"lua/x.lua" for a chunk named "@lua/x.lua"; null for a chunk made from a string.</summary>
    internal static string? AddressOf(ReadOnlySpan<byte> source) =>
        source.Length > 1 && source[0] == (byte)'@' ? Encoding.UTF8.GetString(source[1..]) : null;

    /// <summary>The C functions of <c>coroutine.resume</c> and of the functions <c>coroutine.wrap</c> makes.</summary>
    private static (IntPtr Resume, IntPtr Wrapped) CoroutineFunctions(IntPtr L)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, "coroutine");
        if (LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TTABLE) return (IntPtr.Zero, IntPtr.Zero);
        LuaApi.PushString(L, "resume");
        LuaApi.lua_rawget(L, -2);
        IntPtr resume = DebugApi.lua_tocfunction(L, -1);
        LuaApi.lua_settop(L, -2);
        LuaApi.PushString(L, "wrap");
        LuaApi.lua_rawget(L, -2);
        IntPtr wrapped = IntPtr.Zero;
        if (LuaApi.LoadBuffer(L, "return"u8, "=(debugger)") == LuaApi.LUA_OK && ScriptGate.PCall(L, 1, 1, 0) == LuaApi.LUA_OK)
            wrapped = DebugApi.lua_tocfunction(L, -1);
        return (resume, wrapped);
    }

    /// <summary>Takes the hook and the stops on errors away; the game runs on as without a debugger.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _files = [];
        _step = StepKind.None;
        _pauseRequested = false;
        if (!_env.IsDisposed)
        {
            Errors.Set(false, false);
            if (DebugApi.lua_gethook(_main) == (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void>)&Hook) DebugApi.lua_sethook(_main, null, 0, 0);
            LuaApi.luaL_unref(_main, LuaApi.LUA_REGISTRYINDEX, _threadsRef);
        }
        lock (s_registryLock)
        {
            if (s_byEnvId[_envId] == this) s_byEnvId[_envId] = null;
        }
    }

    /// <summary>The debugger of the environment that owns <paramref name="L"/>, if any.</summary>
    internal static ScriptDebugger? Of(IntPtr L)
    {
        var debuggers = s_byEnvId;
        int id = ScriptGate.HeapOf(L)->Id;
        return (uint)id < (uint)debuggers.Length ? debuggers[id] : null;
    }
}
