namespace Engine;

/// <summary>Implemented by components that want the end of a drag (see <see cref="EventTriggerType.EndDrag"/>).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnEndDrag(PointerEventData eventData);
}
