using System.Numerics;

namespace Engine;

/// <summary>
/// One change of the keyboard, mouse or pointer as the platform saw it, in order. Positions are game
/// screen pixels (origin bottom-left, y up).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, KeyCode Key = KeyCode.None, int Button = 0, Vector2 Position = default, Vector2 Delta = default,
    int Codepoint = 0)
{
    /// <summary>The character <paramref name="codepoint"/> (Unicode) was typed; a focused text field takes it.</summary>
    public static InputEvent Character(int codepoint) => new(InputEventKind.Character, Codepoint: codepoint);

    public static InputEvent KeyDown(KeyCode key) => new(InputEventKind.KeyDown, key);
    public static InputEvent KeyUp(KeyCode key) => new(InputEventKind.KeyUp, key);

    /// <summary>Mouse button <paramref name="button"/> (0 left, 1 right, 2 middle) went down at <paramref name="position"/>.</summary>
    public static InputEvent ButtonDown(int button, Vector2 position) => new(InputEventKind.ButtonDown, Button: button, Position: position);
    public static InputEvent ButtonUp(int button, Vector2 position) => new(InputEventKind.ButtonUp, Button: button, Position: position);
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, Position: position);
    public static InputEvent Leave() => new(InputEventKind.PointerLeave);
    public static InputEvent Wheel(Vector2 notches) => new(InputEventKind.Wheel, Delta: notches);
}
