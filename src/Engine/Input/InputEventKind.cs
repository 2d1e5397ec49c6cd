namespace Engine;

/// <summary>What one <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind : byte
{
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
    /// <summary>The pointer is at <see cref="InputEvent.Position"/>, on the game's screen.</summary>
    PointerMove,
    /// <summary>The pointer left the game's screen (or the window).</summary>
    PointerLeave,
    /// <summary>The wheel turned by <see cref="InputEvent.Delta"/> notches.</summary>
    Wheel,
    /// <summary>The character <see cref="InputEvent.Codepoint"/> was typed (a key down of a held key is its repeat).</summary>
    Character,
}
