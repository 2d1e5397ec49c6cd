using System.Numerics;

namespace Engine;

/// <summary>
/// The pointer as the platform reports it for one frame, in screen pixels of the game's screen
/// (origin bottom-left, y up, like the engine's screen space). The window maps the mouse to it;
/// tests set it directly.
/// </summary>
public struct PointerState
{
    public Vector2 Position;
    /// <summary>Whether the primary button (or a touch) is held.</summary>
    public bool Pressed;
    /// <summary>False when the pointer is outside the screen or no pointer exists.</summary>
    public bool Present;
    /// <summary>Scroll-wheel movement during the frame, in notches (y positive away from the user).</summary>
    public Vector2 Scroll;
    /// <summary>
    /// Presses of the primary button that began since the last frame. With <see cref="Pressed"/> false
    /// (or still true), a press (or a release) happened and ended between two frames: the event system
    /// delivers it rather than losing it.
    /// </summary>
    public int Presses;
    /// <summary>Releases of the primary button since the last frame.</summary>
    public int Releases;
}
