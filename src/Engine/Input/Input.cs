using System.Numerics;

namespace Engine;

/// <summary>
/// The keyboard, mouse and touches of this frame, for scripts and behaviours. Keys are asked by
/// <see cref="KeyCode"/> or by name (<see cref="KeyNames"/>): <c>Input.GetKeyDown("space")</c>. A key or
/// button pressed and released between two frames is down and up in the same frame (and
/// <see cref="GetKey(KeyCode)"/> is true for that frame). Without a world everything reads as released.
/// </summary>
public static class Input
{
    private static InputState? State => EngineLoop.Current?.Input;

    /// <summary>True while the key is held, and in the frame it went down.</summary>
    public static bool GetKey(KeyCode key) => State?.GetKey(key) ?? false;

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => State?.GetKeyDown(key) ?? false;

    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => State?.GetKeyUp(key) ?? false;

    /// <inheritdoc cref="GetKey(KeyCode)"/>
    /// <exception cref="ArgumentException">No key has the name.</exception>
    public static bool GetKey(string name) => GetKey(KeyNames.Parse(name));

    /// <inheritdoc cref="GetKeyDown(KeyCode)"/>
    /// <exception cref="ArgumentException">No key has the name.</exception>
    public static bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));

    /// <inheritdoc cref="GetKeyUp(KeyCode)"/>
    /// <exception cref="ArgumentException">No key has the name.</exception>
    public static bool GetKeyUp(string name) => GetKeyUp(KeyNames.Parse(name));

    /// <summary>True while any key is held or went down this frame.</summary>
    public static bool anyKey => State?.AnyKey ?? false;

    /// <summary>True in a frame in which any key went down.</summary>
    public static bool anyKeyDown => State?.AnyKeyDown ?? false;

    /// <summary>True while mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) is held, and in the frame it went down.</summary>
    public static bool GetMouseButton(int button) => State?.GetButton(button) ?? false;

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => State?.GetButtonDown(button) ?? false;

    /// <summary>True in the frame the mouse button was released.</summary>
    public static bool GetMouseButtonUp(int button) => State?.GetButtonUp(button) ?? false;

    /// <summary>
    /// The pointer in screen pixels (origin bottom-left, z 0), where it last was on the screen; a
    /// <see cref="Vector3"/>, so it goes straight into <see cref="Camera.ScreenToWorldPoint"/>.
    /// </summary>
    public static Vector3 mousePosition => new(State?.PointerPosition ?? Vector2.Zero, 0f);

    /// <summary>True while the pointer is over the game's screen.</summary>
    public static bool mousePresent => State?.PointerPresent ?? false;

    /// <summary>Wheel movement this frame, in notches (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta => State?.Scroll ?? Vector2.Zero;

    /// <summary>Fingers on the screen this frame (a finger's last frame, Ended, included).</summary>
    public static int touchCount => State?.TouchCount ?? 0;

    /// <summary>Touch <paramref name="index"/> of this frame, 0 to <see cref="touchCount"/> - 1.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No such touch this frame.</exception>
    public static Touch GetTouch(int index) => State is { } state
        ? state.GetTouch(index)
        : throw new ArgumentOutOfRangeException(nameof(index), index, "no touches: there is no engine loop");
}
