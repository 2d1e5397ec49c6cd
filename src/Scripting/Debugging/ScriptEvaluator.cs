using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Scripting;

/// <summary>
/// Runs an expression (or, when it is not one, a statement) as if it were written in a paused frame:
/// the frame's locals and upvalues are visible by name, other names are the globals, and a local the
/// code assigns is written back to the frame. The code runs on the thread that is running
/// (<c>run</c>), which may differ from the thread whose frame it sees, in a coroutine of its own
/// that gives up past a time limit: a stop is inside a hook, where the script time limit's own hook
/// cannot run.
/// </summary>
internal static unsafe class ScriptEvaluator
{
    /// <summary>
    /// Evaluates <paramref name="code"/>; on success its results are on top of <paramref name="run"/>'s
    /// stack and their count is returned. On failure returns -1 with the message in <paramref name="error"/>
    /// and the stack as it was. A <paramref name="frameThread"/> of zero evaluates among the globals alone.
    /// Code still running after <paramref name="limit"/> is stopped with an error.
    /// </summary>
    public static int Run(IntPtr run, IntPtr frameThread, int level, string code, TimeSpan limit, out string? error)
    {
        error = null;
        if (LuaApi.lua_checkstack(run, 8) == 0)
        {
            error = "the Lua stack is full";
            return -1;
        }
        int top = LuaApi.lua_gettop(run);
        LuaDebug ar;
        bool hasFrame = frameThread != IntPtr.Zero && DebugApi.lua_getstack(frameThread, level, &ar) != 0;
        // env: the frame's names over the globals.
        LuaApi.lua_createtable(run, 0, 8);
        int env = LuaApi.lua_gettop(run);
        LuaApi.lua_createtable(run, 0, 2);
        LuaApi.PushString(run, "__index");
        LuaApi.lua_rawgeti(run, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.lua_rawset(run, -3);
        LuaApi.PushString(run, "__newindex");
        LuaApi.lua_rawgeti(run, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.lua_rawset(run, -3);
        LuaApi.lua_setmetatable(run, env);
        List<(int Index, string Name)> locals = [];
        if (hasFrame)
        {
            CopyUpvalues(run, frameThread, &ar, env);
            for (int i = 1; ; i++)
            {
                byte* name = DebugApi.lua_getlocal(frameThread, &ar, i);
                if (name == null) break;
                string? text = DebugApi.Text(name);
                if (text is null || text.StartsWith('('))
                {
                    LuaApi.lua_settop(frameThread, -2);
                    continue;
                }
                Move(frameThread, run);
                LuaApi.PushString(run, text);
                LuaApi.lua_rotate(run, -2, 1);
                LuaApi.lua_rawset(run, env);
                locals.Add((i, text));
            }
        }
        if (!Load(run, "return " + code))
        {
            LuaApi.lua_settop(run, -2);
            if (!Load(run, code))
            {
                error = LuaApi.ToText(run, -1) ?? "cannot compile the expression";
                LuaApi.lua_settop(run, top);
                return -1;
            }
        }
        LuaApi.lua_pushvalue(run, env);
        if (LuaApi.lua_setupvalue(run, -2, 1) == null) LuaApi.lua_settop(run, -2);
        error = CallBounded(run, limit);
        if (error is not null)
        {
            LuaApi.lua_settop(run, top);
            return -1;
        }
        int results = LuaApi.lua_gettop(run) - env;
        if (hasFrame) WriteBack(run, frameThread, level, env, locals);
        LuaApi.lua_rotate(run, env, -1);
        LuaApi.lua_settop(run, -2);
        return results;
    }

    /// <summary>Writes the value on top of <paramref name="run"/> into the frame's local or upvalue called <paramref name="name"/>; false when there is none.</summary>
    public static bool SetFrameName(IntPtr run, IntPtr frameThread, int level, string name, bool upvalue)
    {
        LuaDebug ar;
        if (DebugApi.lua_getstack(frameThread, level, &ar) == 0) return false;
        if (!upvalue)
        {
            int found = 0;
            for (int i = 1; ; i++)
            {
                byte* n = DebugApi.lua_getlocal(frameThread, &ar, i);
                if (n == null) break;
                LuaApi.lua_settop(frameThread, -2);
                if (DebugApi.Text(n) == name) found = i;
            }
            if (found == 0) return false;
            Move(run, frameThread);
            DebugApi.lua_setlocal(frameThread, &ar, found);
            return true;
        }
        fixed (byte* what = "f\0"u8) DebugApi.lua_getinfo(frameThread, what, &ar);
        for (int i = 1; ; i++)
        {
            byte* n = DebugApi.lua_getupvalue(frameThread, -1, i);
            if (n == null) break;
            LuaApi.lua_settop(frameThread, -2);
            if (DebugApi.Text(n) != name) continue;
            Move(run, frameThread);
            LuaApi.lua_setupvalue(frameThread, -2, i);
            LuaApi.lua_settop(frameThread, -2);
            return true;
        }
        LuaApi.lua_settop(frameThread, -2);
        return false;
    }

    /// <summary>Moves the top value of <paramref name="from"/> to the top of <paramref name="to"/>.</summary>
    public static void Move(IntPtr from, IntPtr to)
    {
        if (from != to) DebugApi.lua_xmove(from, to, 1);
    }

    // The deadline of the evaluation that runs on this thread, and whether it passed: the hook runs on
    // the thread that resumed the evaluation, and each game runs its scripts on its own thread. A host
    // function an evaluation calls may run a script that stops and is evaluated in: the outer
    // evaluation's are kept meanwhile.
    [ThreadStatic]
    private static long s_deadline;
    [ThreadStatic]
    private static bool s_timedOut;

    /// <summary>Calls the function on top of <paramref name="run"/> in a new coroutine, bounded in time; its results replace it. Null, or the error.</summary>
    private static string? CallBounded(IntPtr run, TimeSpan limit)
    {
        IntPtr co = DebugApi.lua_newthread(run);
        LuaApi.lua_rotate(run, -2, 1);
        DebugApi.lua_xmove(run, co, 1);
        var (outerDeadline, outerTimedOut) = (s_deadline, s_timedOut);
        s_deadline = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        s_timedOut = false;
        // The coroutine's own hook replaces the one it inherits: breakpoints do not stop in an evaluation.
        DebugApi.lua_sethook(co, &Deadline, DebugApi.LUA_MASKCOUNT, 1000);
        var heap = ScriptGate.HeapOf(run);
        int outer = heap->Managed;
        // Lua is the innermost code: running out of memory is an error of the evaluation.
        heap->Managed = 0;
        int results;
        int status = DebugApi.lua_resume(co, run, 0, &results);
        heap->Managed = outer;
        bool timedOut = s_timedOut;
        (s_deadline, s_timedOut) = (outerDeadline, outerTimedOut);
        string? error = null;
        if (status == DebugApi.LUA_YIELD)
            error = timedOut ? $"the evaluation ran longer than {limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s and was stopped" : "the evaluation yielded";
        else if (status != LuaApi.LUA_OK)
            error = LuaApi.ToText(co, -1) ?? $"error object is a {LuaApi.TypeName(LuaApi.lua_type(co, -1))} value";
        else if (LuaApi.lua_checkstack(run, results + 1) == 0)
            error = "the evaluation has too many results";
        if (error is not null) return error;
        DebugApi.lua_xmove(co, run, results);
        // The coroutine below the results goes; it is collected as usual.
        LuaApi.lua_rotate(run, -results - 1, -1);
        LuaApi.lua_settop(run, -2);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Deadline(IntPtr L, LuaDebug* ar)
    {
        // Code inside a C function that calls Lua (a gsub callback) cannot yield: it runs on.
        if (Stopwatch.GetTimestamp() < s_deadline || DebugApi.lua_isyieldable(L) == 0) return;
        s_timedOut = true;
        DebugApi.lua_yieldk(L, 0, IntPtr.Zero, IntPtr.Zero);
    }

    private static bool Load(IntPtr L, string code) => LuaApi.LoadBuffer(L, Encoding.UTF8.GetBytes(code), "=(debugger)") == LuaApi.LUA_OK;

    private static void CopyUpvalues(IntPtr run, IntPtr frameThread, LuaDebug* ar, int env)
    {
        fixed (byte* what = "f\0"u8) DebugApi.lua_getinfo(frameThread, what, ar);
        for (int i = 1; ; i++)
        {
            byte* name = DebugApi.lua_getupvalue(frameThread, -1, i);
            if (name == null) break;
            string? text = DebugApi.Text(name);
            if (string.IsNullOrEmpty(text) || text == "_ENV")
            {
                LuaApi.lua_settop(frameThread, -2);
                continue;
            }
            Move(frameThread, run);
            LuaApi.PushString(run, text);
            LuaApi.lua_rotate(run, -2, 1);
            LuaApi.lua_rawset(run, env);
        }
        LuaApi.lua_settop(frameThread, -2);
    }

    /// <summary>Locals the code assigned are written back into the frame.</summary>
    private static void WriteBack(IntPtr run, IntPtr frameThread, int level, int env, List<(int Index, string Name)> locals)
    {
        LuaDebug ar;
        if (DebugApi.lua_getstack(frameThread, level, &ar) == 0) return;
        foreach (var (index, name) in locals)
        {
            LuaApi.PushString(run, name);
            LuaApi.lua_rawget(run, env);
            if (DebugApi.lua_getlocal(frameThread, &ar, index) == null)
            {
                LuaApi.lua_settop(run, -2);
                continue;
            }
            Move(frameThread, run);
            bool same = LuaApi.lua_rawequal(run, -1, -2) != 0;
            LuaApi.lua_settop(run, -2);
            if (same)
            {
                LuaApi.lua_settop(run, -2);
                continue;
            }
            Move(run, frameThread);
            DebugApi.lua_setlocal(frameThread, &ar, index);
        }
    }
}
