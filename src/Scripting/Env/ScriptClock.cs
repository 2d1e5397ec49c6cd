using System.Diagnostics;

namespace Scripting;

/// <summary>
/// Measures the time the host spends inside scripts: the wall time of every outermost call from C#
/// into Lua, summed. Off unless a stats display or a profile asks for it; while off, a call into Lua
/// pays one test of <see cref="Enabled"/>.
/// </summary>
public static unsafe class ScriptClock
{
    private static long s_ticks;

    /// <summary>Whether calls into scripts are timed. Set from the main thread, between frames.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The <see cref="Stopwatch"/> ticks spent inside outermost script calls since the process started timing them.</summary>
    public static long Ticks => s_ticks;

    internal static int TimedPCall(IntPtr L, int nargs, int nresults, int errfunc)
    {
        // Only the outermost call counts: a nested one is inside its time already.
        if (ScriptGate.HeapOf(L)->Depth != 0) return ScriptGate.EnterLua(L, nargs, nresults, errfunc);
        long start = Stopwatch.GetTimestamp();
        int status = ScriptGate.EnterLua(L, nargs, nresults, errfunc);
        s_ticks += Stopwatch.GetTimestamp() - start;
        return status;
    }
}
