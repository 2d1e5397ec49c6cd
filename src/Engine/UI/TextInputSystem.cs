namespace Engine;

/// <summary>Hands the posted <see cref="TextInput"/> to the focused field before the frame's updates.</summary>
internal sealed class TextInputSystem : IFrameSystem
{
    internal readonly record struct Event(int Codepoint, TextEditKey Key, bool Shift);

    private readonly EngineLoop _loop;
    private readonly Queue<Event> _events = new();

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

    public void Post(Event e)
    {
        // A field left alone while keys are held must not pile up input without end.
        if (_events.Count < 1024) _events.Enqueue(e);
    }

    public void PreUpdate()
    {
        while (_events.TryDequeue(out var e))
        {
            var field = Focused;
            if (!EngineObject.IsAlive(field) || !field!.isFocused) continue;
            if (e.Codepoint != 0) field.TypeCharacter(e.Codepoint);
            else field.PressKey(e.Key, e.Shift);
        }
    }
}
