namespace Engine;

/// <summary>
/// A subsystem that the frame loop drives beside the behaviours (UI and pointer events, animators,
/// particles, sockets). Implement only the steps needed; each runs once a frame, in the order systems
/// were added. An exception from a step is logged and the frame goes on.
/// </summary>
public interface IFrameSystem
{
    /// <summary>After queued main-thread work, before fixed steps and updates: turn input into events, deliver network events.</summary>
    void PreUpdate() { }

    /// <summary>After every LateUpdate: advance animations and report their events.</summary>
    void PostLateUpdate() { }

    /// <summary>After deferred destruction: append this system's draw commands to <paramref name="frame"/>.</summary>
    void Draw(DrawList frame) { }
}
