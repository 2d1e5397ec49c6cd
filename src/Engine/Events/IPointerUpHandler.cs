namespace Engine;

/// <summary>Implemented by components that want the release of a press that began on their object (see <see cref="EventTriggerType.PointerUp"/>).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnPointerUp(PointerEventData eventData);
}
