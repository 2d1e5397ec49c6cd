namespace Engine;

/// <summary>Told of every frame's input events as the frame applies them (to record a session).</summary>
public interface IInputRecorder
{
    /// <summary><paramref name="events"/> are the events of frame <paramref name="frame"/> (counted from 1), in order.</summary>
    void Record(int frame, IReadOnlyList<InputEvent> events);
}
