using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>
/// The error convention of every C function the binding gives Lua. A C# function must never raise
/// a Lua error (longjmp cannot cross managed frames), so on failure it pushes the error value and
/// returns <see cref="Failed"/>; the native gate it is called through raises that value once the
/// managed frame has returned.
/// </summary>
public static unsafe class EntryPoint
{
    /// <summary>The fixed prefix scripts see before a host error's text.</summary>
    public const string HostErrorPrefix = "host error: ";

    /// <summary>The result count that tells the gate to raise the value on top of the stack.</summary>
    public const int Failed = -1;

    /// <summary>
    /// Pushes <paramref name="function"/> as a Lua function whose text errors begin with the calling
    /// script's position ("chunk:line: "), as errors of Lua's own library functions do.
    /// </summary>
    public static void PushWithCallerPosition(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function) =>
        ScriptGate.Push(L, function, true);

    /// <summary>
    /// Runs <paramref name="body"/> as the whole of an entry point: what it returns, or, when it
    /// throws, a host error. Each <c>[UnmanagedCallersOnly]</c> function is a one-line shell around it.
    /// </summary>
    // Never inlined, so the body cannot be inlined into the try region either: on 64-bit targets the
    // JIT does not inline a P/Invoke inside one, and the body's Lua API calls would go through stubs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Guard(IntPtr L, delegate*<IntPtr, int> body)
    {
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            return HostError(L, e);
        }
    }

    /// <summary>The guard of an entry point whose body takes one more argument.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Guard<T>(IntPtr L, T arg, delegate*<IntPtr, T, int> body)
    {
        try
        {
            return body(L, arg);
        }
        catch (Exception e)
        {
            return HostError(L, e);
        }
    }

    /// <summary>Fails with a host error (pushed as an error object that rethrows as itself).</summary>
    public static int HostError(IntPtr L, Exception error)
    {
        try
        {
            // Where the script called the host, kept with the error for the log; the innermost call wins.
            if (!error.Data.Contains(Engine.FailureText.ScriptPositionKey) && ScriptPosition(L) is { Length: > 0 } where)
                error.Data[Engine.FailureText.ScriptPositionKey] = where;
            ObjectTranslator.FromState(L).PushHostError(L, error);
            return Failed;
        }
        catch (Exception)
        {
            return FallbackError(L);
        }
    }

    /// <summary>Fails with an error message.</summary>
    public static int Error(IntPtr L, string message)
    {
        try
        {
            LuaApi.PushString(L, message);
            return Failed;
        }
        catch (Exception)
        {
            return FallbackError(L);
        }
    }

    /// <summary>"bad argument #n to 'func' (expected expected, got type)" for the value at <paramref name="stackIndex"/>.</summary>
    public static int BadArgument(IntPtr L, int stackIndex, int argNumber, string function, string expected) =>
        Error(L, $"bad argument #{argNumber} to '{function}' ({expected} expected, got {DescribeValue(L, stackIndex)})");

    /// <summary>"bad argument #1 to 'func' (Int32 expected, got 4294967296)": an integer outside the parameter's type.</summary>
    public static int OutOfRange(IntPtr L, int stackIndex, int argNumber, string function, string typeName) =>
        Error(L, $"bad argument #{argNumber} to '{function}' ({typeName} expected, got {LuaApi.ToText(L, stackIndex)})");

    /// <summary>
    /// "calling 'func' on bad self (Class expected, got type)"; on an object that was destroyed,
    /// "chunk:line: calling 'func' on destroyed Class 'name': ..." naming the script line that used it.
    /// </summary>
    public static int BadSelf(IntPtr L, string function, string expected)
    {
        string? destroyed = LuaApi.lua_type(L, 1) == LuaApi.LUA_TUSERDATA ? ObjectTranslator.FromState(L).DescribeDestroyed(L, 1) : null;
        if (destroyed is null) return Error(L, $"calling '{function}' on bad self ({expected} expected, got {DescribeValue(L, 1)})");
        return Error(L, $"{ScriptPosition(L)}calling '{function}' on {destroyed}: the object was destroyed and cannot be used any more");
    }

    /// <summary>"chunk:line: " of the script running the call, or "" when no script function with lines is on the stack.</summary>
    private static string ScriptPosition(IntPtr L)
    {
        // Level 1 is the caller of this function, unless the binding's own Lua wrappers stand between them.
        for (int level = 1; level <= 4; level++)
        {
            LuaApi.luaL_where(L, level);
            string? where = LuaApi.ToStringOrNull(L, -1);
            LuaApi.lua_settop(L, -2);
            if (!string.IsNullOrEmpty(where) && !where.StartsWith(Bootstrap.ChunkName + ":", StringComparison.Ordinal)) return where;
        }
        return "";
    }

    /// <summary>"invalid arguments to Class.Method!": no overload fits the arguments.</summary>
    public static int InvalidArguments(IntPtr L, string className, string method) =>
        Error(L, $"invalid arguments to {className}.{method}!");

    /// <summary>"invalid arguments to Class constructor!": no constructor fits the arguments.</summary>
    public static int InvalidConstructorArguments(IntPtr L, string className) =>
        Error(L, $"invalid arguments to {className} constructor!");

    /// <summary>The Lua type of a value, or the script name of a host object's class.</summary>
    public static string DescribeValue(IntPtr L, int idx)
    {
        int type = LuaApi.lua_type(L, idx);
        if (type == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, idx) == 0 && double.IsNaN(LuaApi.lua_tonumberx(L, idx, null))) return "NaN";
        if (type == LuaApi.LUA_TUSERDATA)
        {
            var translator = ObjectTranslator.FromState(L);
            if (translator.TryDescribeUserdata(L, idx, out string? name)) return name;
        }
        return LuaApi.TypeName(type);
    }

    private static int FallbackError(IntPtr L)
    {
        // Nothing may escape an entry point; a failure while reporting a failure still reports one.
        // Pushing a boolean cannot allocate, so this cannot fail in turn.
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushboolean(L, 0);
        return Failed;
    }
}
