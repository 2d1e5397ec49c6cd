using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Scripting;

/// <summary>
/// Stops on errors. An error no script catches reaches the environment's error handler: while this
/// is on, the handler slot holds a function that stops the game where the error was raised (the
/// stack still intact) and then hands the error to the handler it replaced. Errors caught by
/// <c>pcall</c> stop when the global <c>pcall</c> is, for the time being, an <c>xpcall</c> with a
/// handler that stops the same way (a script that kept the old <c>pcall</c> in a local is not seen).
/// </summary>
internal sealed unsafe class ErrorBreaks
{
    private const string CaughtWrapper = "local xpcall, stop = ... return function(f, ...) return xpcall(f, stop, ...) end";

    private const int NoRef = -2;

    private readonly ScriptDebugger _debugger;
    private int _wrapperRef = NoRef;
    private int _innerRef = NoRef;
    private int _pcallRef = NoRef;
    private int _wrappedPcallRef = NoRef;

    public ErrorBreaks(ScriptDebugger debugger) => _debugger = debugger;

    public bool Uncaught { get; private set; }

    public bool Caught { get; private set; }

    public void Set(bool uncaught, bool caught)
    {
        IntPtr L = _debugger.Env.State;
        int top = LuaApi.lua_gettop(L);
        Uncaught = uncaught;
        if (uncaught) Refresh();
        else RestoreHandler(L);
        if (caught != Caught)
        {
            Caught = caught;
            if (caught) WrapPcall(L);
            else RestorePcall(L);
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Puts the stopping handler back in the slot when the game replaced the handler.</summary>
    public void Refresh()
    {
        if (!Uncaught) return;
        IntPtr L = _debugger.Env.State;
        int slot = _debugger.Env.ErrorHandlerRef;
        if (_wrapperRef == NoRef)
        {
            ScriptGate.PushUnwrapped(L, &StopOnUncaught, false);
            _wrapperRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, slot);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _wrapperRef);
        bool installed = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, -2);
        if (installed)
        {
            LuaApi.lua_settop(L, -2);
            return;
        }
        if (_innerRef != NoRef) LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, _innerRef);
        _innerRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _wrapperRef);
        LuaApi.lua_rawseti(L, LuaApi.LUA_REGISTRYINDEX, slot);
    }

    private void RestoreHandler(IntPtr L)
    {
        if (_innerRef == NoRef) return;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _innerRef);
        LuaApi.lua_rawseti(L, LuaApi.LUA_REGISTRYINDEX, _debugger.Env.ErrorHandlerRef);
        LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, _innerRef);
        _innerRef = NoRef;
    }

    private void WrapPcall(IntPtr L)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, "pcall");
        LuaApi.lua_rawget(L, -2);
        _pcallRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        if (LuaApi.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(CaughtWrapper), "=(debugger)") != LuaApi.LUA_OK) return;
        LuaApi.PushString(L, "xpcall");
        LuaApi.lua_rawget(L, -3);
        ScriptGate.PushUnwrapped(L, &StopOnCaught, false);
        if (ScriptGate.PCall(L, 2, 1, 0) != LuaApi.LUA_OK) return;
        LuaApi.lua_pushvalue(L, -1);
        _wrappedPcallRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.PushString(L, "pcall");
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.lua_rawset(L, -3);
    }

    private void RestorePcall(IntPtr L)
    {
        if (_pcallRef == NoRef) return;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS);
        LuaApi.PushString(L, "pcall");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _wrappedPcallRef);
        // Only our own wrapper is taken away: a pcall the game set meanwhile stays.
        bool ours = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, -3);
        if (ours)
        {
            LuaApi.PushString(L, "pcall");
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _pcallRef);
            LuaApi.lua_rawset(L, -3);
        }
        LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, _pcallRef);
        LuaApi.luaL_unref(L, LuaApi.LUA_REGISTRYINDEX, _wrappedPcallRef);
        _pcallRef = _wrappedPcallRef = NoRef;
    }

    /// <summary>The handler in the environment's slot: stops, then hands the error to the replaced handler.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopOnUncaught(IntPtr L)
    {
        try
        {
            LuaApi.lua_settop(L, 1);
            var debugger = ScriptDebugger.Of(L);
            if (debugger is null) return 1;
            var breaks = debugger.Errors;
            if (breaks.Uncaught) StopAt(debugger, L);
            if (breaks._innerRef == NoRef) return 1;
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, breaks._innerRef);
            LuaApi.lua_pushvalue(L, 1);
            if (ScriptGate.PCall(L, 1, 1, 0) != LuaApi.LUA_OK) LuaApi.lua_settop(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            EngineLog.Error($"debugger: {e.Message}");
            LuaApi.lua_settop(L, 1);
            return 1;
        }
    }

    /// <summary>The message handler of the wrapped <c>pcall</c>: stops and leaves the error as it was.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StopOnCaught(IntPtr L)
    {
        try
        {
            LuaApi.lua_settop(L, 1);
            if (ScriptDebugger.Of(L) is { Errors.Caught: true } debugger) StopAt(debugger, L);
        }
        catch (Exception e)
        {
            EngineLog.Error($"debugger: {e.Message}");
        }
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static void StopAt(ScriptDebugger debugger, IntPtr L)
    {
        if (debugger.IsPaused) return;
        int type = LuaApi.lua_type(L, 1);
        string text = type is LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER
            ? LuaApi.ToText(L, 1) ?? ""
            : debugger.Env.Translator.ToObject(L, 1) is Exception host ? host.Message : $"(error object is a {LuaApi.TypeName(type)} value)";
        debugger.Stop(L, "exception", text, null);
    }
}
