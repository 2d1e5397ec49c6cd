using Engine;

namespace Host;

/// <summary>Calls the script's "OnEndDrag" with the instance table and the pointer event when a drag of the object ends.</summary>
public sealed class LuaOnEndDragAssistant : LuaAssistantBase, IEndDragHandler
{
    private PointerFunc? onEndDragFunc;

    protected override void LookUpFunctions()
    {
        onEndDragFunc = LookUp<PointerFunc>("OnEndDrag");
    }

    /// <summary>Called by the event system.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (Instance is not { } inst || onEndDragFunc is null) return;
        onEndDragFunc(inst, eventData);
    }

    protected override void OnDestroy() => onEndDragFunc = null;
}
