namespace Engine;

/// <summary>
/// Something the platform shows over the whole game that holds it, as a full-screen ad does on a
/// phone (<see cref="EngineLoop.Cover"/>). Frames go on while it covers, but the game's clock stands
/// still and the game sees no pointer.
/// </summary>
public interface IGameCover
{
    /// <summary>
    /// Called at the start of every frame with the frame's real time and the platform's pointer;
    /// answers whether it covers the game during this frame. Runs no game code.
    /// </summary>
    bool Advance(float dt, in PointerState pointer);
}
