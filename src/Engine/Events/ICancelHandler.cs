namespace Engine;

/// <summary>Implemented by components that want cancel input while their object is selected (see <see cref="EventTriggerType.Cancel"/>).</summary>
public interface ICancelHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnCancel(BaseEventData eventData);
}
