namespace Engine;

/// <summary>Implemented by components that want the start of a drag (the pointer moved past the drag threshold while pressed) (see <see cref="EventTriggerType.BeginDrag"/>).</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
