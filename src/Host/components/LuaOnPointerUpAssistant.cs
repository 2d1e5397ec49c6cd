using Engine;

namespace Host;

/// <summary>Calls the script's "OnPointerUp" with the instance table and the pointer event when a press of the object is released.</summary>
public sealed class LuaOnPointerUpAssistant : LuaAssistantBase, IPointerUpHandler
{
    private PointerFunc? onPointerFunc;

    protected override void LookUpFunctions()
    {
        onPointerFunc = LookUp<PointerFunc>("OnPointerUp");
    }

    /// <summary>Called by the event system.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (Instance is not { } inst || onPointerFunc is null) return;
        onPointerFunc(inst, eventData);
    }

    protected override void OnDestroy() => onPointerFunc = null;
}
