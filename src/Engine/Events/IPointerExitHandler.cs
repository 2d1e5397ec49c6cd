namespace Engine;

/// <summary>Implemented by components that want to know when the pointer leaves their object (see <see cref="EventTriggerType.PointerExit"/>).</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnPointerExit(PointerEventData eventData);
}
