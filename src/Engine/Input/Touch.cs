using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen during this frame (see <see cref="Input.GetTouch"/>).</summary>
public readonly struct Touch
{
    internal Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
    }

    /// <summary>Stays the same for the finger from Began to Ended.</summary>
    public int fingerId { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; }

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 deltaPosition { get; }

    public TouchPhase phase { get; }
}
