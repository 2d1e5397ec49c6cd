namespace Engine;

/// <summary>
/// Marker base of every event handler interface. The event system delivers an event to the
/// components of an object that implement the interface of the event's kind.
/// </summary>
public interface IEventSystemHandler
{
}
