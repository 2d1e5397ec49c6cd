using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The parts of Lua's debug interface the debugger needs beyond <see cref="LuaDebugApi"/>. The ones
/// marked to skip the GC transition neither allocate in Lua nor call back into .NET, so the per-call
/// hook stays cheap.
/// </summary>
internal static unsafe partial class DebugApi
{
    public const int LUA_HOOKCALL = 0;
    public const int LUA_HOOKRET = 1;
    public const int LUA_HOOKLINE = 2;
    public const int LUA_HOOKCOUNT = 3;
    public const int LUA_HOOKTAILCALL = 4;

    public const int LUA_MASKCALL = 1 << LUA_HOOKCALL;
    public const int LUA_MASKRET = 1 << LUA_HOOKRET;
    public const int LUA_MASKLINE = 1 << LUA_HOOKLINE;
    public const int LUA_MASKCOUNT = 1 << LUA_HOOKCOUNT;

    public const int LUA_YIELD = 1;

    [LibraryImport("lua54")]
    [SuppressGCTransition]
    public static partial int lua_getstack(IntPtr L, int level, LuaDebug* ar);

    /// <summary>lua_getinfo for "S", "Sl" and "Sf" only: those read the function (and push it) and write nothing to the Lua heap.</summary>
    [LibraryImport("lua54", EntryPoint = "lua_getinfo")]
    [SuppressGCTransition]
    public static partial int lua_getinfo_source(IntPtr L, byte* what, LuaDebug* ar);

    [LibraryImport("lua54")]
    public static partial int lua_getinfo(IntPtr L, byte* what, LuaDebug* ar);

    [LibraryImport("lua54")]
    [SuppressGCTransition]
    public static partial void lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, LuaDebug*, void> f, int mask, int count);

    [LibraryImport("lua54")]
    [SuppressGCTransition]
    public static partial IntPtr lua_gethook(IntPtr L);

    [LibraryImport("lua54")]
    [SuppressGCTransition]
    public static partial int lua_gethookmask(IntPtr L);

    [LibraryImport("lua54")]
    [SuppressGCTransition]
    public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    [LibraryImport("lua54")]
    public static partial byte* lua_getlocal(IntPtr L, LuaDebug* ar, int n);

    [LibraryImport("lua54")]
    public static partial byte* lua_setlocal(IntPtr L, LuaDebug* ar, int n);

    [LibraryImport("lua54")]
    public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);

    [LibraryImport("lua54")]
    public static partial IntPtr lua_tothread(IntPtr L, int idx);

    [LibraryImport("lua54")]
    public static partial int lua_pushthread(IntPtr L);

    [LibraryImport("lua54")]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport("lua54")]
    public static partial int lua_status(IntPtr L);

    [LibraryImport("lua54")]
    public static partial IntPtr lua_newthread(IntPtr L);

    [LibraryImport("lua54")]
    public static partial int lua_resume(IntPtr L, IntPtr from, int nargs, int* nresults);

    /// <summary>Only from a count or line hook, with no results: there it returns instead of raising.</summary>
    [LibraryImport("lua54")]
    public static partial int lua_yieldk(IntPtr L, int nresults, IntPtr ctx, IntPtr k);

    [LibraryImport("lua54")]
    [SuppressGCTransition]
    public static partial int lua_isyieldable(IntPtr L);

    public static string? Text(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> Source(LuaDebug* ar) =>
        ar->Source == null ? default : new ReadOnlySpan<byte>(ar->Source, (int)ar->SourceLength);
}
