using Engine;

namespace Host;

/// <summary>Calls the script's "OnDrag" with the instance table and the pointer event on each pointer move of a drag of the object.</summary>
public sealed class LuaOnDragAssistant : LuaAssistantBase, IDragHandler
{
    private PointerFunc? onPointerFunc;

    protected override void LookUpFunctions()
    {
        onPointerFunc = LookUp<PointerFunc>("OnDrag");
    }

    /// <summary>Called by the event system.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (Instance is not { } inst || onPointerFunc is null) return;
        onPointerFunc(inst, eventData);
    }

    protected override void OnDestroy() => onPointerFunc = null;
}
