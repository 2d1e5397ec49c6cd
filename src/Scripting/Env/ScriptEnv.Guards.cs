using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Scripting;

/// <summary>The C functions that keep scripts from ending the process or losing warnings.</summary>
public sealed unsafe partial class ScriptEnv
{
    private readonly StringBuilder _warning = new();

    /// <summary>
    /// Whether scripts served by the custom loaders may be precompiled chunks. Only for content the
    /// host compiled itself (a packed archive): a crafted chunk can crash the virtual machine, so
    /// everything else is compiled from text.
    /// </summary>
    public bool AcceptsPrecompiledChunks { get; set; }

    private string LoaderMode => AcceptsPrecompiledChunks ? "bt" : "t";

    /// <summary><c>os.exit([code])</c>: asks the host to quit in order instead of ending the process here.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Exit(IntPtr L) => EntryPoint.Guard(L, &ExitBody);

    private static int ExitBody(IntPtr L)
    {
        int type = LuaApi.lua_type(L, 1);
        long code = 0;
        if (type == LuaApi.LUA_TBOOLEAN) code = LuaApi.lua_toboolean(L, 1) != 0 ? 0 : 1;
        else if (type is not (LuaApi.LUA_TNONE or LuaApi.LUA_TNIL) && !LuaApi.TryInteger(L, 1, out code))
            return EntryPoint.BadArgument(L, 1, 1, "exit", "number");
        Application.Quit((int)Math.Clamp(code, int.MinValue, int.MaxValue));
        return 0;
    }

    /// <summary>
    /// <c>loadtext(text, chunkname, hasEnv, env)</c>, the core of the scripts' <c>load</c>: compiles
    /// text only. Returns the function, or nil and the message. The chunk name defaults to the text.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadText(IntPtr L) => EntryPoint.Guard(L, &LoadTextBody);

    private static int LoadTextBody(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TSTRING) return EntryPoint.BadArgument(L, 1, 1, "load", "string");
        int nameIdx = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? 2 : 1;
        nuint len;
        byte* text = LuaApi.lua_tostringraw(L, 1, &len);
        string name = LuaApi.ToText(L, nameIdx) ?? "";
        // lua_load compiles in protected mode: a syntax or memory error is a status, not a longjmp.
        if (LuaApi.LoadBuffer(L, text, len, name, "t") != LuaApi.LUA_OK)
        {
            LuaApi.lua_pushnil(L);
            LuaApi.lua_rotate(L, -2, 1);
            return 2;
        }
        if (LuaApi.lua_toboolean(L, 3) != 0)
        {
            LuaApi.lua_pushvalue(L, 4);
            if (LuaApi.lua_setupvalue(L, -2, 1) == null) LuaApi.lua_settop(L, -2);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LogWarning(IntPtr L) => EntryPoint.Guard(L, &LogWarningBody);

    private static int LogWarningBody(IntPtr L)
    {
        EngineLog.Warning(LuaApi.ToText(L, 1) ?? "");
        return 0;
    }

    /// <summary>
    /// The state's warning function: <c>warn()</c> and errors in <c>__gc</c> reach the log at warning
    /// level. Lua hands a message over in pieces; control messages ("@on", "@off") are ignored.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Warn(void* ud, byte* message, int toContinue)
    {
        try
        {
            var env = s_byId[(int)(nint)ud];
            if (env is null) return;
            var text = Marshal.PtrToStringUTF8((IntPtr)message) ?? "";
            var pending = env._warning;
            if (pending.Length == 0 && toContinue == 0 && text.StartsWith('@')) return;
            pending.Append(text);
            if (toContinue != 0) return;
            var line = pending.ToString();
            pending.Clear();
            EngineLog.Warning("LUA warning: " + line);
        }
        catch (Exception)
        {
            // A warning must never disturb the code that raised it.
        }
    }
}
