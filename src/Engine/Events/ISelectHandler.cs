namespace Engine;

/// <summary>Implemented by components that want to know when their object becomes selected (see <see cref="EventTriggerType.Select"/>).</summary>
public interface ISelectHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnSelect(BaseEventData eventData);
}
