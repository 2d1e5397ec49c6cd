/*
 * Gives tests a Lua module opener callable as a plain C function pointer, and a probe for the
 * stack height. The opener's run count is a static, so it carries over between tests.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>Native-shaped functions and stack probes used by the tests.</summary>
internal static unsafe class TestFunctions
{
    public static int Opened;

    public static int Top(ScriptEnv env) => LuaApi.lua_gettop(env.State);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenCext(IntPtr L)
    {
        Opened++;
        LuaApi.lua_createtable(L, 0, 1);
        LuaApi.PushString(L, "seven");
        LuaApi.lua_pushinteger(L, 7);
        // Key and value lie above the table, hence index -3; rawset pops both and leaves the table
        // on top as the one result.
        LuaApi.lua_rawset(L, -3);
        return 1;
    }
}
