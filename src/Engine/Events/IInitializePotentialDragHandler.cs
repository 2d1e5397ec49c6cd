namespace Engine;

/// <summary>Implemented by components that want to prepare for a drag when a press lands on them, before the drag threshold is crossed (see <see cref="EventTriggerType.InitializePotentialDrag"/>).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
