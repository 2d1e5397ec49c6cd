namespace Engine;

/// <summary>Implemented by components that want submit input while their object is selected (see <see cref="EventTriggerType.Submit"/>).</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnSubmit(BaseEventData eventData);
}
