/*
 * Lets the profiler walk a Lua call stack: lua_getstack selects a level into a LuaDebug,
 * lua_getinfo then fills the fields its option string names, and lua_sethook arms or clears the
 * hook that starts the walk.
 */
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// Lua 5.4's <c>lua_Debug</c>, field for field as lua.h declares it (with LUA_IDSIZE 60), and the
/// debug interface functions that fill it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public const int IdSize = 60;

    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort Transferred;
    public fixed byte ShortSource[IdSize];
    /// <summary>
    /// Written by lua_getstack and read by lua_getinfo; without it the struct is too small and Lua
    /// writes past its end.
    /// </summary>
    private IntPtr _activeFunction;
}

internal static unsafe partial class LuaDebugApi
{
    public const int LUA_MASKCOUNT = 1 << 3;

    /// <summary>
    /// Returns 0 once level is past the outermost call, which ends the walk.
    /// </summary>
    [LibraryImport("lua54")]
    public static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);

    [LibraryImport("lua54")]
    public static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);

    /// <summary>
    /// A null f or zero mask clears the hook.
    /// </summary>
    [LibraryImport("lua54")]
    public static partial void lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void> f, int mask, int count);
}
