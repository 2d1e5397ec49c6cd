using Engine;

namespace Host;

/// <summary>Calls the script's "OnPointerDown" with the instance table and the pointer event when the object is pressed.</summary>
public sealed class LuaOnPointerDownAssistant : LuaAssistantBase, IPointerDownHandler
{
    private PointerFunc? onPointerDownFunc;

    protected override void LookUpFunctions()
    {
        onPointerDownFunc = LookUp<PointerFunc>("OnPointerDown");
    }

    /// <summary>Called by the event system.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (Instance is not { } inst || onPointerDownFunc is null) return;
        onPointerDownFunc(inst, eventData);
    }

    protected override void OnDestroy() => onPointerDownFunc = null;
}
