namespace Engine;

/// <summary>Implemented by components that want every pointer move of a drag (see <see cref="EventTriggerType.Drag"/>).</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnDrag(PointerEventData eventData);
}
