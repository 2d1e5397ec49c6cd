using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// The small native library built with the binding (<c>scriptgate.c</c>): the C closures through
/// which Lua calls every C# function, raising the errors those functions return from a native frame,
/// and the states' allocator, for which running out of memory is fatal.
/// </summary>
internal static unsafe class ScriptGate
{
    /// <summary>Calls the C# function in upvalue 1; raises its error value as it is.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> Call;

    /// <summary>Like <see cref="Call"/>, with the calling script's position before a text error.</summary>
    public static readonly delegate* unmanaged[Cdecl]<IntPtr, int> CallWhere;

    /// <summary>The allocator of every Lua state.</summary>
    public static readonly delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> Allocate;

    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr Error, ToUserdata, Type, Where, Rotate, Concat;
    }

    static ScriptGate()
    {
        IntPtr gate = NativeLibrary.Load("scriptgate", typeof(ScriptGate).Assembly, null);
        IntPtr lua = NativeLibrary.Load("lua54", typeof(ScriptGate).Assembly, null);
        var api = new Api
        {
            Error = NativeLibrary.GetExport(lua, "lua_error"),
            ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
            Type = NativeLibrary.GetExport(lua, "lua_type"),
            Where = NativeLibrary.GetExport(lua, "luaL_where"),
            Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
            Concat = NativeLibrary.GetExport(lua, "lua_concat"),
        };
        ((delegate* unmanaged[Cdecl]<Api*, void>)NativeLibrary.GetExport(gate, "scriptgate_init"))(&api);
        Call = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_call");
        CallWhere = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(gate, "scriptgate_call_where");
        Allocate = (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)NativeLibrary.GetExport(gate, "scriptgate_alloc");
    }

    /// <summary>Pushes <paramref name="fn"/> as a Lua function behind <paramref name="gate"/>.</summary>
    public static void Push(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, delegate* unmanaged[Cdecl]<IntPtr, int> gate)
    {
        LuaApi.lua_pushlightuserdata(L, fn);
        LuaApi.lua_pushcclosure(L, gate, 1);
    }
}
