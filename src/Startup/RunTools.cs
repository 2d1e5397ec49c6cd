using Scripting;

namespace Startup;

/// <summary>
/// What the development executable adds to a run: the frame figures (the stats overlay, <c>--stats</c>),
/// the sampling profiler, the Lua debugger and the options a <c>--record</c> recording starts with.
/// </summary>
public sealed record RunTools
{
    public FrameStats? Stats { get; init; }

    public ScriptProfiler? Profiler { get; init; }

    public IScriptDebugger? Debugger { get; init; }

    /// <summary>The command-line options written at the head of a recording, so that it replays the same.</summary>
    public IReadOnlyList<string> RecordedOptions { get; init; } = [];
}
