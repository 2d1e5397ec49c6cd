using System.Diagnostics;

namespace Scripting;

/// <summary>
/// Measures the time an environment's host spends inside its scripts: the wall time of every
/// outermost call from C# into Lua, summed. Off unless a stats display or a profile asks for it;
/// while off, a call into Lua pays one test of a flag in the state's own record. Each environment
/// has its own (<see cref="ScriptEnv.Clock"/>).
/// </summary>
public sealed unsafe class ScriptClock
{
    private readonly ScriptEnv _env;

    internal ScriptClock(ScriptEnv env) => _env = env;

    /// <summary>Whether calls into this environment's scripts are timed. Set from its main thread, between frames; ignored once it is disposed.</summary>
    public bool Enabled
    {
        get
        {
            var heap = _env.HeapOrNull;
            return heap != null && heap->TimeScripts != 0;
        }
        set
        {
            var heap = _env.HeapOrNull;
            if (heap != null) heap->TimeScripts = value ? 1 : 0;
        }
    }

    /// <summary>The <see cref="Stopwatch"/> ticks spent inside outermost script calls while timed; 0 once the environment is disposed.</summary>
    public long Ticks
    {
        get
        {
            var heap = _env.HeapOrNull;
            return heap != null ? heap->ScriptTicks : 0;
        }
    }

    internal static int TimedPCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        var heap = ScriptGate.HeapOf(L);
        // Only the outermost call counts: a nested one is inside its time already.
        if (heap->Depth != 0) return ScriptGate.EnterLua(L, nargs, nresults, errfunc);
        long start = Stopwatch.GetTimestamp();
        int status = ScriptGate.EnterLua(L, nargs, nresults, errfunc);
        heap->ScriptTicks += Stopwatch.GetTimestamp() - start;
        return status;
    }
}
