namespace Engine;

/// <summary>Stands in for the platform's input: each frame's events come from it (a replay, a test's script).</summary>
public interface IInputSource
{
    /// <summary>Appends the events of frame <paramref name="frame"/> (counted from 1) to <paramref name="events"/>.</summary>
    void EventsOf(int frame, List<InputEvent> events);
}
