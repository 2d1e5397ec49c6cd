using Engine;
using Scripting;

namespace Game;

/// <summary>
/// Calls of the assistants' typed callbacks that push the arguments straight onto the Lua stack
/// through the callback's delegate bridge, with the bridge's own call steps. The bridge serves these
/// kinds through its generic members, which pass the arguments in an array: one allocation per call,
/// every frame for the frame assistants.
/// </summary>
internal static class InstanceCalls
{
    /// <summary>Calls <paramref name="func"/> with the instance table.</summary>
    /// <exception cref="ScriptError">The script function failed.</exception>
    public static void Call(LuaBehaviour.InstanceFunc func, ScriptTable inst)
    {
        if (func.Target is not DelegateBridgeBase bridge)
        {
            func(inst);
            return;
        }
        var L = bridge.State;
        var top = bridge.BeginCall(L);
        bridge.Env.Translator.PushAny(L, inst);
        bridge.Call(L, 1, 0, top);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Calls <paramref name="func"/> with the instance table and a pointer event.</summary>
    /// <exception cref="ScriptError">The script function failed.</exception>
    public static void Call(LuaAssistantBase.PointerFunc func, ScriptTable inst, PointerEventData eventData)
    {
        if (func.Target is not DelegateBridgeBase bridge)
        {
            func(inst, eventData);
            return;
        }
        var L = bridge.State;
        var top = bridge.BeginCall(L);
        var translator = bridge.Env.Translator;
        translator.PushAny(L, inst);
        translator.PushAny(L, eventData);
        bridge.Call(L, 2, 0, top);
        LuaApi.lua_settop(L, top);
    }
}
