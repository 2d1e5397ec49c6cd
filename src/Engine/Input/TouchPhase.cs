namespace Engine;

/// <summary>Where a <see cref="Touch"/> is in its life during this frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,
    /// <summary>The finger is down and moved this frame.</summary>
    Moved,
    /// <summary>The finger is down and did not move this frame.</summary>
    Stationary,
    /// <summary>The finger was lifted; this is its last frame.</summary>
    Ended,
    /// <summary>The system took the touch away.</summary>
    Canceled,
}
