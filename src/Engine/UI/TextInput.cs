namespace Engine;

/// <summary>
/// Typed characters and editing keys as the platform posts them (the window from its keyboard, tests
/// directly). They queue up and are handed to the focused <see cref="InputField"/> at the start of the
/// next frame, in the order they came; with no field focused they are dropped.
/// </summary>
public static class TextInput
{
    /// <summary>Posts a typed character (a Unicode codepoint).</summary>
    public static void PostCharacter(int codepoint)
    {
        if (EngineLoop.Current is { } loop) TextInputSystem.Of(loop).Post(new TextInputSystem.Event(codepoint, default, false));
    }

    /// <summary>Posts an editing key; <paramref name="shift"/> extends the selection with the caret keys.</summary>
    public static void PostKey(TextEditKey key, bool shift = false)
    {
        if (EngineLoop.Current is { } loop) TextInputSystem.Of(loop).Post(new TextInputSystem.Event(0, key, shift));
    }
}
