using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Turns what raylib saw at each poll into the engine's input events. Call <see cref="Sample"/> once
/// after every poll of raylib's events (the window polls several times while it waits for the next
/// frame), so edges are read before the next poll replaces them: a click shorter than a frame still
/// arrives as a press and a release. Where <see cref="MouseButtonEvents"/> could be installed, the
/// buttons come from it instead, so a press and release within one poll arrive too.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Each engine key and the raylib key it is read from.</summary>
    internal static readonly (KeyCode Code, KeyboardKey Key)[] KeyMap = BuildKeyMap();

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly Dictionary<KeyboardKey, KeyCode> _codeOf = KeyMap.ToDictionary(m => m.Key, m => m.Code);
    private readonly List<KeyboardKey> _held = [];
    private Vector2 _last;
    private bool _wasPresent;
    private bool _resized;
    private bool _escape;

    /// <summary>Whether the window was resized since the last call (raylib's flag lasts only until its next poll).</summary>
    public bool TakeResized()
    {
        var resized = _resized;
        _resized = false;
        return resized;
    }

    /// <summary>Whether Escape was pressed since the last call; seen at every poll, whatever plays the game's input.</summary>
    public bool TakeEscape()
    {
        var escape = _escape;
        _escape = false;
        return escape;
    }

    public void Sample(WindowLayout layout, InputState input)
    {
        _resized |= Raylib.IsWindowResized();
        var pointer = layout.ToPointer(Raylib.GetMousePosition(), false);
        var position = pointer.Position;
        // Each press and release where it happened, in order; then the pointer where it is now.
        var clicked = MouseButtonEvents.Installed && PostButtonEvents(layout, input);
        if (pointer.Present && (!_wasPresent || position != _last || clicked)) input.Post(InputEvent.Move(position));
        else if (!pointer.Present && _wasPresent) input.Post(InputEvent.Leave());
        _wasPresent = pointer.Present;
        _last = position;

        for (var i = 0; i < Buttons.Length && !MouseButtonEvents.Installed; i++)
        {
            // A press outside the game's screen (on the bars around it) is not the game's.
            if (Raylib.IsMouseButtonPressed(Buttons[i]) && pointer.Present) input.Post(InputEvent.ButtonDown(i, position));
            if (Raylib.IsMouseButtonReleased(Buttons[i])) input.Post(InputEvent.ButtonUp(i, position));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.Post(InputEvent.Wheel(wheel));

        // Releases first: a key held since an earlier poll that went up, perhaps to be pressed again below.
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsKeyDown(_held[i])) continue;
            input.Post(InputEvent.KeyUp(_codeOf[_held[i]]));
            _held.RemoveAt(i);
        }
        // raylib queues every press, also one released again before this poll ended.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Escape) _escape = true;
            if (!_codeOf.TryGetValue(key, out var code) || _held.Contains(key)) continue;
            input.Post(InputEvent.KeyDown(code));
            if (Raylib.IsKeyDown(key)) _held.Add(key);
            else input.Post(InputEvent.KeyUp(code));
        }
        // A held key's repeats are key downs again: they change no key state but move a text field's caret.
        foreach (var key in _held)
            if (Raylib.IsKeyPressedRepeat(key)) input.Post(InputEvent.KeyDown(_codeOf[key]));
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.Post(InputEvent.Character(c));
    }

    private static bool PostButtonEvents(WindowLayout layout, InputState input)
    {
        Span<(int Button, bool Down, Vector2 At)> events = stackalloc (int, bool, Vector2)[16];
        var any = false;
        for (var n = MouseButtonEvents.Take(events); n > 0; n = MouseButtonEvents.Take(events))
        {
            foreach (var (button, down, at) in events[..n])
            {
                var pointer = layout.ToPointer(at, false);
                // A press outside the game's screen (on the bars around it) is not the game's.
                if (down && !pointer.Present) continue;
                input.Post(down ? InputEvent.ButtonDown(button, pointer.Position) : InputEvent.ButtonUp(button, pointer.Position));
                any = true;
            }
        }
        return any;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        ]);
        return map.ToArray();
    }
}
