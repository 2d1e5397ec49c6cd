namespace Engine;

/// <summary>Implemented by components that want to know when their object stops being selected (see <see cref="EventTriggerType.Deselect"/>).</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnDeselect(BaseEventData eventData);
}
