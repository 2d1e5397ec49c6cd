using Engine;

namespace Host;

/// <summary>Calls the script's "OnPointerExit" with the instance table and the pointer event when the pointer leaves the object.</summary>
public sealed class LuaOnPointerExitAssistant : LuaAssistantBase, IPointerExitHandler
{
    private PointerFunc? onPointerFunc;

    protected override void LookUpFunctions()
    {
        onPointerFunc = LookUp<PointerFunc>("OnPointerExit");
    }

    /// <summary>Called by the event system.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        if (Instance is not { } inst || onPointerFunc is null) return;
        onPointerFunc(inst, eventData);
    }

    protected override void OnDestroy() => onPointerFunc = null;
}
