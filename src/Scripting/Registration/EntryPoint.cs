using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The error convention of every C function the binding gives Lua. A C# function must never raise
/// a Lua error (longjmp cannot cross managed frames), so on failure it returns two results, the
/// error marker and the error value; the Lua wrapper made around it at registration sees the marker
/// and raises the error from Lua.
/// </summary>
public static unsafe class EntryPoint
{
    /// <summary>The fixed prefix scripts see before a host error's text.</summary>
    public const string HostErrorPrefix = "host error: ";

    /// <summary>Address used as the marker light userdata; unique to this process.</summary>
    public static readonly void* Marker = NativeMemory.Alloc(1);

    /// <summary>Returns the marker and a host error (pushed as an error object that rethrows as itself).</summary>
    public static int HostError(IntPtr L, Exception error)
    {
        try
        {
            LuaApi.lua_pushlightuserdata(L, Marker);
            ObjectTranslator.FromState(L).PushHostError(L, error);
            return 2;
        }
        catch (Exception)
        {
            return FallbackError(L);
        }
    }

    /// <summary>Returns the marker and an error message.</summary>
    public static int Error(IntPtr L, string message)
    {
        try
        {
            LuaApi.lua_pushlightuserdata(L, Marker);
            LuaApi.PushString(L, message);
            return 2;
        }
        catch (Exception)
        {
            return FallbackError(L);
        }
    }

    /// <summary>"bad argument #n to 'func' (expected expected, got type)" for the value at <paramref name="stackIndex"/>.</summary>
    public static int BadArgument(IntPtr L, int stackIndex, int argNumber, string function, string expected) =>
        Error(L, $"bad argument #{argNumber} to '{function}' ({expected} expected, got {DescribeValue(L, stackIndex)})");

    /// <summary>"calling 'func' on bad self (Class expected, got type)".</summary>
    public static int BadSelf(IntPtr L, string function, string expected) =>
        Error(L, $"calling '{function}' on bad self ({expected} expected, got {DescribeValue(L, 1)})");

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
        // The error value must not be nil or false: wrappers of one result test it for truth.
        LuaApi.lua_settop(L, 0);
        LuaApi.lua_pushlightuserdata(L, Marker);
        LuaApi.lua_pushlightuserdata(L, Marker);
        return 2;
    }
}
