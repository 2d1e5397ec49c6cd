namespace Scripting;

/// <summary>What a <see cref="ScriptDebugger"/> reports to the debugging client it serves.</summary>
public interface IScriptDebugFrontend
{
    /// <summary>
    /// The game stopped: called on the main thread, inside the script that stopped. While it runs, the
    /// frontend may use <see cref="ScriptDebugger.Paused"/> to read and change the scripts' state; its
    /// answer says how the scripts go on.
    /// </summary>
    DebugResume Paused(DebugStop stop);

    /// <summary>A logpoint's message (a line of text), or a note about a breakpoint that could not be evaluated.</summary>
    void Output(string text);
}

/// <summary>How scripts go on after a stop.</summary>
public enum DebugResume
{
    Continue,
    StepIn,
    StepOver,
    StepOut,
}

/// <summary>Why the game stopped: "breakpoint", "step", "pause" or "exception", in which thread, with the error's message for an exception.</summary>
public sealed record DebugStop(string Reason, int ThreadId, string? Text = null, int? BreakpointId = null);

/// <summary>A breakpoint as the client asks for it: a line of a script, with an optional condition, hit condition and log message.</summary>
public sealed record BreakpointRequest(int Line, string? Condition = null, string? HitCondition = null, string? LogMessage = null);

/// <summary>A breakpoint as set: its id, its line, and whether it can be hit (with the reason when not).</summary>
public sealed record BreakpointState(int Id, int Line, bool Verified, string? Message = null);

/// <summary>A DAP thread: the main script thread (id 1) or a coroutine.</summary>
public sealed record DebugThread(int Id, string Name);

/// <summary>A stack frame: the script's address (<c>lua/...</c>, or none for a C function) and line.</summary>
public sealed record DebugFrame(int Id, string Name, string? Address, int Line);

/// <summary>A variable or the result of an evaluation; <see cref="Reference"/> is nonzero when it can be expanded.</summary>
public sealed record DebugVariable(string Name, string Value, string Type, int Reference);

/// <summary>A scope of a frame: "Locals", "Upvalues" or "Globals".</summary>
public sealed record DebugScope(string Name, int Reference, bool Expensive);
