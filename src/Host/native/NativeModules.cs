using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;

namespace Game.Native;

/// <summary>
/// The built-in Lua modules "cext" (hashes, base64, a monotonic clock, random bytes), "cext.pb"
/// (protobuf wire format) and "cext.net" (key agreement for <see cref="PacketSocket"/>). Each module
/// function follows the binding's convention: it never raises, it returns the error marker and a
/// message, and a Lua wrapper made when the module opens raises the error at the caller.
/// </summary>
public static unsafe class NativeModules
{
    private static readonly byte[] WrapperChunk = """
        local raw, marker = ...
        local function check(first, ...)
          if first == marker then error((...), 2) end
          return first, ...
        end
        local module = {}
        for name, f in pairs(raw) do
          module[name] = function(...) return check(f(...)) end
        end
        return module
        """u8.ToArray();

    /// <summary>Makes the three modules available to <c>require</c> in <paramref name="env"/>.</summary>
    public static void Register(ScriptEnv env)
    {
        env.AddBuiltin("cext", &OpenCext);
        env.AddBuiltin("cext.pb", &OpenPb);
        env.AddBuiltin("cext.net", &OpenNet);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenCext(IntPtr L)
    {
        try
        {
            return Open(L, "cext", CextModule.AddFunctions);
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPb(IntPtr L)
    {
        try
        {
            return Open(L, "cext.pb", ProtobufModule.AddFunctions);
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenNet(IntPtr L)
    {
        try
        {
            return Open(L, "cext.net", NetModule.AddFunctions);
        }
        catch (Exception e)
        {
            return EntryPoint.HostError(L, e);
        }
    }

    /// <summary>Builds the raw function table, then runs the wrapper chunk over it; leaves the module on the stack.</summary>
    private static int Open(IntPtr L, string name, Action<IntPtr> addFunctions)
    {
        if (LuaApi.LoadBuffer(L, WrapperChunk, "=" + name) != LuaApi.LUA_OK)
            return EntryPoint.Error(L, LuaApi.ToText(L, -1) ?? "cannot load " + name);
        LuaApi.lua_createtable(L, 0, 8);
        addFunctions(L);
        LuaApi.lua_pushlightuserdata(L, EntryPoint.Marker);
        if (LuaApi.lua_pcallk(L, 2, 1, 0, 0, 0) != LuaApi.LUA_OK)
            return EntryPoint.Error(L, LuaApi.ToText(L, -1) ?? "cannot open " + name);
        return 1;
    }

    /// <summary>Adds one raw function to the table on top of the stack.</summary>
    internal static void Add(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaApi.PushString(L, name);
        LuaApi.lua_pushcclosure(L, function, 0);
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
