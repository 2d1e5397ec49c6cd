namespace Engine;

/// <summary>Implemented by components that want a drag that ends over their object (see <see cref="EventTriggerType.Drop"/>).</summary>
public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnDrop(PointerEventData eventData);
}
