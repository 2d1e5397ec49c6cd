using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;

namespace Host.Native;

/// <summary>
/// The built-in Lua modules "cext" (hashes, base64, a monotonic clock, random bytes), "cext.pb"
/// (protobuf wire format) and "cext.net" (key agreement for <see cref="PacketSocket"/>). Each module
/// function follows the binding's convention: it never raises, it returns the error message, and
/// the native gate it is called through raises it with the calling script's position, as Lua's own
/// library functions do.
/// </summary>
public static unsafe class NativeModules
{
    /// <summary>Makes the three modules available to <c>require</c> in <paramref name="env"/>.</summary>
    public static void Register(ScriptEnv env)
    {
        env.AddBuiltin("cext", &OpenCext);
        env.AddBuiltin("cext.pb", &OpenPb);
        env.AddBuiltin("cext.net", &OpenNet);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenCext(IntPtr L) => EntryPoint.Guard(L, CextModule.AddFunctions, &Open);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPb(IntPtr L) => EntryPoint.Guard(L, ProtobufModule.AddFunctions, &Open);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenNet(IntPtr L) => EntryPoint.Guard(L, NetModule.AddFunctions, &Open);

    /// <summary>Leaves the module's function table on the stack.</summary>
    private static int Open(IntPtr L, Action<IntPtr> addFunctions)
    {
        LuaApi.lua_createtable(L, 0, 8);
        addFunctions(L);
        return 1;
    }

    /// <summary>Adds one function to the table on top of the stack.</summary>
    internal static void Add(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaApi.PushString(L, name);
        EntryPoint.PushWithCallerPosition(L, function);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>The bytes of the string argument at <paramref name="idx"/>, valid while the call runs.</summary>
    internal static bool TryBytes(IntPtr L, int idx, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TSTRING) return false;
        nuint len;
        var p = LuaApi.lua_tostringraw(L, idx, &len);
        bytes = new ReadOnlySpan<byte>(p, (int)len);
        return true;
    }
}
