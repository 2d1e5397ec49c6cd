namespace Engine;

/// <summary>Implemented by components that want move (navigation) input while their object is selected (see <see cref="EventTriggerType.Move"/>).</summary>
public interface IMoveHandler : IEventSystemHandler
{
    /// <summary>Called by the event system with the event's data.</summary>
    void OnMove(AxisEventData eventData);
}
