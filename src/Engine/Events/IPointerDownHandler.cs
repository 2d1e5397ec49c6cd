namespace Engine;

/// <summary>Implemented by components that want presses on their object (see <see cref="EventTriggerType.PointerDown"/>).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnPointerDown(PointerEventData eventData);
}
