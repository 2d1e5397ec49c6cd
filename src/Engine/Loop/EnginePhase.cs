namespace Engine;

/// <summary>The stage of <see cref="EngineLoop.Step"/> the main thread is in, as a sampling profiler reads it from another thread.</summary>
public enum EnginePhase : byte
{
    /// <summary>Between frames: the platform presents, waits for the next frame or reads input.</summary>
    Outside,
    MainThreadWork,
    PreUpdate,
    Start,
    FixedUpdate,
    Update,
    Tasks,
    LateUpdate,
    PostLateUpdate,
    Destruction,
    Draw,
    Render,
    EndOfFrame,
}
