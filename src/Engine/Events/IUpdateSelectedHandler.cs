namespace Engine;

/// <summary>Implemented by components that want a call every frame while their object is selected (see <see cref="EventTriggerType.UpdateSelected"/>).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnUpdateSelected(BaseEventData eventData);
}
