namespace Engine;

/// <summary>
/// Hands the frame's typed characters and editing keys (from <see cref="InputState.FrameEvents"/>, in
/// order) to the focused <see cref="InputField"/>, before the frame's updates.
/// </summary>
internal sealed class TextInputSystem : IFrameSystem
{
    private readonly EngineLoop _loop;
    private bool _shiftHeld;
    private bool _controlHeld;

    private TextInputSystem(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>The field that receives the input, if any.</summary>
    public InputField? Focused { get; set; }

    public static TextInputSystem Of(EngineLoop loop)
    {
        var system = loop.GetSystem<TextInputSystem>();
        if (system is null)
        {
            system = new TextInputSystem(loop);
            loop.AddSystem(system);
        }
        return system;
    }

    public static TextInputSystem? Current => EngineLoop.Current?.GetSystem<TextInputSystem>();

    public void PreUpdate()
    {
        var input = _loop.Input;
        // A modifier counts from its key down to the end of the frame it is released in: the window
        // reports a quick chord's press and release together, after the keys pressed with it.
        var shift = _shiftHeld;
        var control = _controlHeld;
        _shiftHeld = HeldAtEnd(input, KeyCode.LeftShift) || HeldAtEnd(input, KeyCode.RightShift);
        _controlHeld = HeldAtEnd(input, KeyCode.LeftControl) || HeldAtEnd(input, KeyCode.RightControl);
        if (!EngineObject.IsAlive(Focused)) return;
        foreach (var e in input.FrameEvents)
        {
            var field = Focused;
            if (!EngineObject.IsAlive(field) || !field!.isFocused) return;
            switch (e.Kind)
            {
                case InputEventKind.Character when !control:
                    field.TypeCharacter(e.Codepoint);
                    break;
                case InputEventKind.KeyDown:
                    shift |= e.Key is KeyCode.LeftShift or KeyCode.RightShift;
                    control |= e.Key is KeyCode.LeftControl or KeyCode.RightControl;
                    if (KeyOf(e.Key, control) is { } key) field.PressKey(key, shift);
                    break;
            }
        }
    }

    private static bool HeldAtEnd(InputState input, KeyCode key) => input.GetKey(key) && !input.GetKeyUp(key);

    private static TextEditKey? KeyOf(KeyCode key, bool control) => key switch
    {
        KeyCode.LeftArrow => TextEditKey.Left,
        KeyCode.RightArrow => TextEditKey.Right,
        KeyCode.Home => TextEditKey.Home,
        KeyCode.End => TextEditKey.End,
        KeyCode.Backspace => TextEditKey.Backspace,
        KeyCode.Delete => TextEditKey.Delete,
        KeyCode.Return => TextEditKey.Submit,
        KeyCode.Escape => TextEditKey.Cancel,
        KeyCode.A when control => TextEditKey.SelectAll,
        KeyCode.C when control => TextEditKey.Copy,
        KeyCode.X when control => TextEditKey.Cut,
        KeyCode.V when control => TextEditKey.Paste,
        _ => null,
    };
}
