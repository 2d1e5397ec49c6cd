namespace Engine;

/// <summary>Implemented by components that want clicks: a press and a release on the same object (see <see cref="EventTriggerType.PointerClick"/>).</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnPointerClick(PointerEventData eventData);
}
