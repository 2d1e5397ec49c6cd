namespace Engine;

/// <summary>Implemented by components that want to know when the pointer enters their object (see <see cref="EventTriggerType.PointerEnter"/>).</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
