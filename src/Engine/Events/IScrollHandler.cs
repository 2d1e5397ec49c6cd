namespace Engine;

/// <summary>Implemented by components that want scroll-wheel movement over their object (see <see cref="EventTriggerType.Scroll"/>).</summary>
public interface IScrollHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnScroll(PointerEventData eventData);
}
