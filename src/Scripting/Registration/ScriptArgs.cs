using System.Runtime.CompilerServices;

namespace Scripting;

/// <summary>Argument readers and checks shared by generated entry points.</summary>
public static unsafe class ScriptArgs
{
    /// <summary>A string, a number (as its text) or nil (null).</summary>
    public static bool TryString(IntPtr L, int idx, out string? value)
    {
        int type = LuaApi.lua_type(L, idx);
        value = type == LuaApi.LUA_TSTRING ? LuaApi.ToStringOrNull(L, idx) : type == LuaApi.LUA_TNUMBER ? LuaApi.ToText(L, idx) : null;
        return type is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER or LuaApi.LUA_TNIL or LuaApi.LUA_TNONE;
    }

    /// <summary>A string's bytes copied, or nil (null).</summary>
    public static bool TryBytes(IntPtr L, int idx, out byte[]? value)
    {
        int type = LuaApi.lua_type(L, idx);
        value = null;
        if (type != LuaApi.LUA_TSTRING) return type is LuaApi.LUA_TNIL or LuaApi.LUA_TNONE;
        nuint len;
        byte* p = LuaApi.lua_tostringraw(L, idx, &len);
        value = new ReadOnlySpan<byte>(p, (int)len).ToArray();
        return true;
    }

    /// <summary>A string's bytes in place (valid while the call runs); any other value is the empty span. Never fails.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryByteSpan(IntPtr L, int idx, out ByteSpan value)
    {
        value = default;
        // Not lua_tolstring on a number: it would turn the argument into a string in place.
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TSTRING) return true;
        nuint len;
        byte* p = LuaApi.lua_tostringraw(L, idx, &len);
        value = new ByteSpan(p, (int)len);
        return true;
    }

    /// <summary>Pushes bytes as a binary string, nil for null.</summary>
    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) LuaApi.lua_pushnil(L);
        else LuaApi.PushBytes(L, bytes);
    }

    /// <summary>A Lua integer, or a float with an exact integer value (3.0 but not 3.5); not a numeric string.</summary>
    public static bool IsIntegral(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER && LuaApi.TryInteger(L, idx, out _);

    /// <summary>A number that is a Lua float, not a Lua integer.</summary>
    public static bool IsFloat(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.LUA_TNUMBER && LuaApi.lua_isinteger(L, idx) == 0;

    public static bool IsStringOrNil(IntPtr L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TSTRING or LuaApi.LUA_TNIL or LuaApi.LUA_TNONE;

    public static bool IsFunctionOrNil(IntPtr L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TFUNCTION or LuaApi.LUA_TNIL or LuaApi.LUA_TNONE;

    public static bool IsTableOrNil(IntPtr L, int idx) => LuaApi.lua_type(L, idx) is LuaApi.LUA_TTABLE or LuaApi.LUA_TNIL or LuaApi.LUA_TNONE;

    public static bool IsPackedOrTable(IntPtr L, int idx, PackedKind kind) =>
        PackedValue.Block(L, idx, kind) != null || LuaApi.lua_type(L, idx) == LuaApi.LUA_TTABLE;
}
