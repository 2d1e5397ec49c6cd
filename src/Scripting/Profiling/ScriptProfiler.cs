using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine;

namespace Scripting;

/// <summary>
/// A sampling profiler of the game: a thread wakes at a fixed rate and takes a sample of where the main
/// thread is. Inside a script call it arms a one-shot Lua count hook, and the hook, which runs on the
/// main thread at the script's next instruction, records the Lua call stack under the engine's phase;
/// elsewhere the sample is the engine phase alone (<see cref="EngineLoop.Phase"/>). The samples are
/// written as a speedscope file (<see cref="Write"/>), which flame-graph viewers open.
/// </summary>
/// <remarks>
/// The script watchdog interrupts overlong calls with a count hook of its own, and a state has one hook.
/// The profiler never arms its hook while the watchdog has an interrupt pending, and when its hook runs
/// and finds an interrupt pending (the watchdog armed it in between, and the profiler's hook replaced
/// it), it has the watchdog's hook set again, so the interrupt comes one instruction later.
/// </remarks>
public sealed unsafe class ScriptProfiler : IDisposable
{
    /// <summary>Samples a second when none is given.</summary>
    public const int DefaultRate = 1000;

    private const int MaxStackDepth = 200;

    private readonly object _lock = new();
    private readonly Thread _thread;
    private readonly TimeSpan _period;
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private readonly List<int[]> _samples = [];
    private readonly List<long> _weights = [];
    private readonly List<(string Name, string? File, int Line)> _frames = [];
    private readonly Dictionary<string, int> _frameIndex = [];
    private readonly Dictionary<(nint Source, int Line, nint Name), (int Frame, byte[] Chunk, byte[] Name)> _cache = [];
    private readonly int[] _phaseFrames;
    private volatile bool _stopped;
    private EngineLoop? _loop;
    private ScriptEnv? _env;
    private ScriptGate.Heap* _heap;
    private bool _armed;
    private long _pendingTicks;

    /// <summary>
    /// Starts sampling at <paramref name="rate"/> samples a second (at most 1000: the thread sleeps a
    /// whole number of milliseconds); nothing is recorded until <see cref="Watch"/>.
    /// </summary>
    public ScriptProfiler(int rate = DefaultRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rate, DefaultRate);
        _period = TimeSpan.FromTicks(Math.Max(1, TimeSpan.TicksPerSecond / rate));
        _phaseFrames = new int[Enum.GetValues<EnginePhase>().Length];
        foreach (var phase in Enum.GetValues<EnginePhase>())
            _phaseFrames[(int)phase] = Frame(phase == EnginePhase.Outside ? "between frames (present, wait, input)" : $"engine: {phase}", null, 0);
        _thread = new Thread(Run) { IsBackground = true, Name = "script profiler", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>The samples taken so far.</summary>
    public int SampleCount
    {
        get
        {
            lock (_lock) return _samples.Count;
        }
    }

    /// <summary>
    /// Samples the frames of <paramref name="loop"/> and the scripts of <paramref name="env"/> (none for
    /// the engine alone) until <see cref="Unwatch"/>. Call from the main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another profiler watches <paramref name="env"/>.</exception>
    public void Watch(EngineLoop loop, ScriptEnv? env)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (env?.Profiler is { } other && other != this)
            throw new InvalidOperationException("another profiler watches this script environment");
        lock (_lock)
        {
            DisarmLocked();
            LeaveEnvLocked();
            _loop = loop;
            if (env is { State: not 0 })
            {
                // The hook, a plain function, finds the profiler through the environment of the state it runs in.
                env.Profiler = this;
                _env = env;
                _heap = ScriptGate.HeapOf(env.State);
            }
        }
    }

    /// <summary>Stops sampling the watched loop and environment (before the environment is closed). Call from the main thread.</summary>
    public void Unwatch()
    {
        lock (_lock)
        {
            DisarmLocked();
            LeaveEnvLocked();
            _loop = null;
        }
    }

    private void LeaveEnvLocked()
    {
        if (_env is not null && _env.Profiler == this) _env.Profiler = null;
        _env = null;
        _heap = null;
    }

    private void Run()
    {
        long last = Stopwatch.GetTimestamp();
        while (!_stopped)
        {
            Thread.Sleep(_period);
            long now = Stopwatch.GetTimestamp();
            long weight = now - last;
            last = now;
            lock (_lock)
            {
                if (_loop is not null) SampleLocked(weight);
            }
        }
    }

    private void SampleLocked(long weight)
    {
        var phase = _phaseFrames[(int)_loop!.Phase];
        var heap = _heap;
        if (heap != null && Volatile.Read(ref heap->Depth) > 0)
        {
            _pendingTicks += weight;
            // The armed hook has not run yet (the script is in a C# function): it takes all the time when it does.
            if (_armed) return;
            if (Volatile.Read(ref heap->InterruptCall) != 0)
            {
                // The watchdog's hook is armed: leave it alone.
                AddLocked([phase], _pendingTicks);
                _pendingTicks = 0;
                return;
            }
            _armed = true;
            LuaDebugApi.lua_sethook(heap->Main, &Hook, LuaDebugApi.LUA_MASKCOUNT, 1);
            return;
        }
        if (_armed)
        {
            // The call returned before the hook ran; a late hook finds nothing armed and records nothing.
            _armed = false;
            weight += _pendingTicks;
            _pendingTicks = 0;
        }
        AddLocked([phase], weight);
    }

    /// <summary>Takes the hook away (main thread only), unless the watchdog's hook has taken its place.</summary>
    private void DisarmLocked()
    {
        if (_armed && _heap != null && Volatile.Read(ref _heap->InterruptCall) == 0) LuaDebugApi.lua_sethook(_heap->Main, null, 0, 0);
        _armed = false;
        _pendingTicks = 0;
    }

    /// <summary>The one-shot hook: runs on the main thread inside the script, so it must never raise.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, LuaDebug* ar)
    {
        try
        {
            var heap = ScriptGate.HeapOf(L);
            LuaDebugApi.lua_sethook(heap->Main, null, 0, 0);
            // The watchdog armed its interrupt after this hook was set, and this hook replaced it: set it again.
            uint interrupt = Volatile.Read(ref heap->InterruptCall);
            if (interrupt != 0) ScriptGate.Interrupt(heap, interrupt);
            ScriptEnv.FromState(L).Profiler?.RecordScript(L);
        }
        catch
        {
            // A sample lost is all a failure here may cost.
        }
    }

    private void RecordScript(IntPtr L)
    {
        lock (_lock)
        {
            if (!_armed || _loop is null) return;
            _armed = false;
            Span<int> stack = stackalloc int[MaxStackDepth];
            var depth = 0;
            LuaDebug ar;
            while (depth < MaxStackDepth && LuaDebugApi.lua_getstack(L, depth, &ar) != 0)
            {
                fixed (byte* what = "Sn\0"u8) LuaDebugApi.lua_getinfo(L, what, &ar);
                stack[depth++] = ScriptFrame(&ar);
            }
            var sample = new int[depth + 1];
            sample[0] = _phaseFrames[(int)_loop.Phase];
            // Lua counts levels from the running function; a sample lists callers first.
            for (var i = 0; i < depth; i++) sample[depth - i] = stack[i];
            AddLocked(sample, _pendingTicks);
            _pendingTicks = 0;
        }
    }

    private void AddLocked(int[] stack, long ticks)
    {
        if (ticks <= 0) return;
        _samples.Add(stack);
        _weights.Add(ticks);
    }

    /// <summary>"update (lua/sample/ball.lua:12)" for a script function, "print [C]" for a C one.</summary>
    private int ScriptFrame(LuaDebug* ar)
    {
        bool fromFile = ar->Source != null && (ar->Source[0] == (byte)'@' || ar->Source[0] == (byte)'=');
        var chunk = fromFile ? MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->Source + 1) : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->ShortSource);
        var name = ar->Name == null ? default : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(ar->Name);
        var key = ((nint)ar->Source, ar->LineDefined, (nint)ar->Name);
        // Lua's strings may be collected and their addresses reused: a cached frame counts only with the same text.
        if (_cache.TryGetValue(key, out var cached) && chunk.SequenceEqual(cached.Chunk) && name.SequenceEqual(cached.Name)) return cached.Frame;
        string chunkText = Encoding.UTF8.GetString(chunk);
        string nameText = name.IsEmpty ? "" : Encoding.UTF8.GetString(name);
        byte what = ar->What == null ? (byte)0 : ar->What[0];
        int frame = what switch
        {
            (byte)'C' => Frame($"{(nameText.Length > 0 ? nameText : "?")} [C]", null, 0),
            (byte)'m' => Frame($"main chunk ({chunkText})", chunkText, 0),
            _ => Frame($"{(nameText.Length > 0 ? nameText : "function")} ({chunkText}:{ar->LineDefined})", chunkText, ar->LineDefined),
        };
        _cache[key] = (frame, chunk.ToArray(), name.ToArray());
        return frame;
    }

    private int Frame(string name, string? file, int line)
    {
        if (_frameIndex.TryGetValue(name, out var index)) return index;
        index = _frames.Count;
        _frames.Add((name, file, line));
        _frameIndex[name] = index;
        return index;
    }

    /// <summary>Writes the samples so far as a speedscope file: one sampled profile in milliseconds, the frames shared.</summary>
    public void Write(Stream stream, string name)
    {
        lock (_lock)
        {
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false });
            double toMs = 1000.0 / Stopwatch.Frequency;
            double total = 0;
            foreach (var w in _weights) total += w * toMs;
            json.WriteStartObject();
            json.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
            json.WriteString("name", name);
            json.WriteString("exporter", "gamehost profiler");
            json.WriteNumber("activeProfileIndex", 0);
            json.WriteStartObject("shared");
            json.WriteStartArray("frames");
            foreach (var (frameName, file, line) in _frames)
            {
                json.WriteStartObject();
                json.WriteString("name", frameName);
                if (file is not null)
                {
                    json.WriteString("file", file);
                    if (line > 0) json.WriteNumber("line", line);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteStartArray("profiles");
            json.WriteStartObject();
            json.WriteString("type", "sampled");
            json.WriteString("name", name);
            json.WriteString("unit", "milliseconds");
            json.WriteNumber("startValue", 0);
            json.WriteNumber("endValue", Math.Round(total, 3));
            json.WriteStartArray("samples");
            foreach (var sample in _samples)
            {
                json.WriteStartArray();
                foreach (var frame in sample) json.WriteNumberValue(frame);
                json.WriteEndArray();
            }
            json.WriteEndArray();
            json.WriteStartArray("weights");
            foreach (var w in _weights) json.WriteNumberValue(Math.Round(w * toMs, 4));
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
        }
    }

    /// <summary>Stops the sampling thread; the samples stay for <see cref="Write"/>.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        _thread.Join();
        lock (_lock)
        {
            DisarmLocked();
            LeaveEnvLocked();
        }
    }
}
