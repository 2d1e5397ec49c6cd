using System.Diagnostics;
using Engine;
using Host;
using Scripting;

namespace Startup;

/// <summary>
/// The figures of each frame: its length, the time in scripts, in the engine and in drawing, what was
/// drawn, the Lua and managed heaps and the live objects. Kept for the last <see cref="History"/>
/// frames while the stats overlay shows them, and written to a CSV file (<c>--stats</c>) for every frame.
/// </summary>
public sealed class FrameStats : IDisposable
{
    /// <summary>How many frames the overlay's graph shows.</summary>
    public const int History = 240;

    private static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly StatsCsv? _csv;
    private TimedRenderer? _renderer;
    private EngineLoop? _loop;
    private Func<ScriptEnv?>? _scripts;
    private bool _open;
    private long _frameStart, _stepEnd, _scriptStart, _presentTicks;
    private ScriptClock? _clock;
    private int _frameNumber;

    private FrameStats(StatsCsv? csv) => _csv = csv;

    /// <summary>The stats of this process, writing every frame to <paramref name="csvPath"/> when given.</summary>
    public static FrameStats Open(string? csvPath) => new(csvPath is null ? null : StatsCsv.Create(csvPath));

    /// <summary>Whether the overlay is shown (F3 toggles it in the window).</summary>
    public bool OverlayShown { get; set; }

    /// <summary>Frame length and its parts in milliseconds, a ring of <see cref="History"/> whose newest frame is at <see cref="Newest"/>.</summary>
    public float[] FrameMs { get; } = new float[History];
    public float[] ScriptMs { get; } = new float[History];
    public float[] EngineMs { get; } = new float[History];
    public float[] DrawingMs { get; } = new float[History];

    /// <summary>How many frames the ring holds, and where the newest one is.</summary>
    public int Count { get; private set; }
    public int Newest { get; private set; } = History - 1;

    public int DrawCalls { get; private set; }
    public int Sprites { get; private set; }
    public long LuaHeapBytes { get; private set; }
    public long ManagedHeapBytes { get; private set; }
    public int LiveObjects { get; private set; }

    private bool Collecting => _csv is not null || OverlayShown;

    /// <summary><paramref name="renderer"/>, timed: the renderer a run's loop paints through.</summary>
    public TimedRenderer Measure(IRenderer renderer) => _renderer = new TimedRenderer(renderer);

    /// <summary>The world whose objects are counted, and the script environment whose heap is measured (none: no Lua heap).</summary>
    public void Watch(EngineLoop loop, Func<ScriptEnv?>? scripts = null)
    {
        _loop = loop;
        _scripts = scripts;
    }

    /// <summary>Before a frame's step: closes the last frame's figures.</summary>
    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_open) FinishFrame(now);
        _frameNumber++;
        _open = Collecting;
        // The clock of the game's environment, taken each frame: the environment may come or go between frames.
        var clock = LuaManager.sInst?.luaEnv?.Clock;
        if (_clock is not null && _clock != clock) _clock.Enabled = false;
        _clock = clock;
        if (clock is not null) clock.Enabled = _open;
        if (_renderer is not null) _renderer.Measuring = _open;
        if (!_open) return;
        _frameStart = _stepEnd = now;
        _scriptStart = clock?.Ticks ?? 0;
        _presentTicks = 0;
        _renderer?.Reset();
    }

    /// <summary>After the frame's step.</summary>
    public void EndStep()
    {
        if (_open) _stepEnd = Stopwatch.GetTimestamp();
    }

    /// <summary>Time the window spent showing the rendered frame, which counts as drawing.</summary>
    public void AddPresent(long ticks)
    {
        if (_open) _presentTicks += ticks;
    }

    /// <summary>After the last frame of a run.</summary>
    public void EndRun()
    {
        if (_open) FinishFrame(Stopwatch.GetTimestamp());
        _open = false;
        if (_clock is not null) _clock.Enabled = false;
        _clock = null;
        _loop = null;
        _scripts = null;
    }

    private void FinishFrame(long now)
    {
        var render = _renderer?.Ticks ?? 0;
        var scripts = Math.Max(0, (_clock?.Ticks ?? 0) - _scriptStart);
        var engine = Math.Max(0, _stepEnd - _frameStart - scripts - render);
        Newest = (Newest + 1) % History;
        Count = Math.Min(History, Count + 1);
        FrameMs[Newest] = (float)((now - _frameStart) * MsPerTick);
        ScriptMs[Newest] = (float)(scripts * MsPerTick);
        EngineMs[Newest] = (float)(engine * MsPerTick);
        DrawingMs[Newest] = (float)((render + _presentTicks) * MsPerTick);
        DrawCalls = _renderer?.DrawCalls ?? 0;
        Sprites = _renderer?.Sprites ?? 0;
        LuaHeapBytes = _scripts?.Invoke()?.MemoryInUse ?? 0;
        ManagedHeapBytes = GC.GetTotalMemory(false);
        LiveObjects = _loop?.ObjectCount ?? 0;
        _csv?.Write(_frameNumber, this);
    }

    public void Dispose()
    {
        EndRun();
        _csv?.Dispose();
    }
}
