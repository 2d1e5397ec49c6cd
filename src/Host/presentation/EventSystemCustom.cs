using Engine;
using Scripting;

namespace Host;

/// <summary>
/// The scene's event system, kept single: one created while another is current destroys its own
/// object instead of starting. Scripts deliver pointer events with <see cref="ExecutePointerEvent"/>.
/// </summary>
[ScriptExport("Game")]
public sealed class EventSystemCustom : EventSystem
{
    private bool _duplicate;

    /// <summary>
    /// Delivers <paramref name="data"/> to the components of <paramref name="go"/> that handle the event
    /// named by <paramref name="funcName"/>: "pointerDownHandler", "pointerExitHandler", "dragHandler",
    /// "pointerUpHandler" or "pointerClickHandler". True when a component handled it; any other name is
    /// logged and gives false.
    /// </summary>
    public static bool ExecutePointerEvent(GameObject? go, PointerEventData data, string? funcName)
    {
        EventTriggerType kind;
        if (string.Equals(funcName, "pointerDownHandler", StringComparison.Ordinal)) kind = EventTriggerType.PointerDown;
        else if (string.Equals(funcName, "pointerExitHandler", StringComparison.Ordinal)) kind = EventTriggerType.PointerExit;
        else if (string.Equals(funcName, "dragHandler", StringComparison.Ordinal)) kind = EventTriggerType.Drag;
        else if (string.Equals(funcName, "pointerUpHandler", StringComparison.Ordinal)) kind = EventTriggerType.PointerUp;
        else if (string.Equals(funcName, "pointerClickHandler", StringComparison.Ordinal)) kind = EventTriggerType.PointerClick;
        else
        {
            EngineLog.Error(string.Format("ExecutePointerEvent undefault funcName:{0}", funcName));
            return false;
        }
        return ExecuteEvents.Execute(go, data, kind);
    }

    protected override void Awake()
    {
        var existing = current;
        if (existing is not null && existing != this)
        {
            _duplicate = true;
            GameObject.Destroy(gameObject);
        }
    }

    protected override void OnEnable()
    {
        if (!_duplicate) base.OnEnable();
    }
}
