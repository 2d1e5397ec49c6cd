using Engine;

namespace Host;

/// <summary>Calls the script's "OnPointerClick" with the instance table and the pointer event when the object is clicked.</summary>
public sealed class LuaOnPointerClickAssistant : LuaAssistantBase, IPointerClickHandler
{
    private PointerFunc? onPointerClickFunc;

    protected override void LookUpFunctions()
    {
        onPointerClickFunc = LookUp<PointerFunc>("OnPointerClick");
    }

    /// <summary>Called by the event system.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (Instance is not { } inst || onPointerClickFunc is null) return;
        onPointerClickFunc(inst, eventData);
    }

    protected override void OnDestroy() => onPointerClickFunc = null;
}
