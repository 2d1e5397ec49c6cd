using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// Finds where a Lua 5.4 state keeps its flag that hooks may run, which Lua clears while a finalizer
/// runs. The watchdog sets it again to interrupt a finalizer that runs past the time limit. The flag
/// is not part of Lua's API, so its place is taken from the layout Lua 5.4 has (a byte after the
/// object header and the status byte) and used only when a live state confirms it: the status byte
/// reads 0 in a running state and 1 in a suspended coroutine, and the flag reads 1 in a running
/// state and 0 inside a finalizer.
/// </summary>
internal static unsafe class LuaStateLayout
{
    private static int s_flagInFinalizer = -1;

    /// <summary>The offset from the state's address, or 0 when the library does not have that layout.</summary>
    public static int FindAllowHookOffset()
    {
        int offset = IntPtr.Size + 3;
        var heap = (ScriptGate.Heap*)NativeMemory.AllocZeroed((nuint)sizeof(ScriptGate.Heap));
        heap->Limit = nuint.MaxValue >> 1;
        heap->Managed = 1;
        IntPtr L = LuaApi.lua_newstate(ScriptGate.Allocate, heap);
        if (L == IntPtr.Zero)
        {
            NativeMemory.Free(heap);
            return 0;
        }
        *(ScriptGate.Heap**)(L - IntPtr.Size) = heap;
        heap->Main = L;
        try
        {
            bool running = Byte(L, offset - 1) == 0 && Byte(L, offset) == 1;
            IntPtr co = LuaApi.lua_newthread(L);
            byte[] yield = "coroutine.yield()"u8.ToArray();
            LuaApi.luaL_openlibs(L);
            int nres;
            bool suspended = LuaApi.LoadBuffer(co, yield, "=layout") == LuaApi.LUA_OK
                && LuaApi.lua_resume(co, L, 0, &nres) == 1
                && Byte(co, offset - 1) == 1 && Byte(co, offset) == 1;
            s_flagInFinalizer = -1;
            LuaApi.lua_createtable(L, 0, 0);
            LuaApi.lua_createtable(L, 0, 1);
            LuaApi.PushString(L, "__gc");
            LuaApi.lua_pushcclosure(L, &Finalizer, 0);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_setmetatable(L, -2);
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_gc(L, LuaApi.LUA_GCCOLLECT, 0);
            bool inFinalizer = s_flagInFinalizer == 0 && Byte(L, offset) == 1;
            return running && suspended && inFinalizer ? offset : 0;
        }
        finally
        {
            LuaApi.lua_close(L);
            NativeMemory.Free(heap);
        }
    }

    private static byte Byte(IntPtr L, int offset) => *(byte*)(L + offset);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Finalizer(IntPtr L)
    {
        s_flagInFinalizer = Byte(L, IntPtr.Size + 3);
        return 0;
    }
}
