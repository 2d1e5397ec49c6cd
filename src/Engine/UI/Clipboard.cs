namespace Engine;

/// <summary>
/// The text that cut, copy and paste exchange, through the current loop's clipboard: the platform
/// connects a loop to the system clipboard (<see cref="EngineLoop.ClipboardReader"/> and
/// <see cref="EngineLoop.ClipboardWriter"/>); elsewhere the loop keeps the text itself.
/// </summary>
public static class Clipboard
{
    /// <summary>The clipboard's text ("" when it holds none, or without a loop).</summary>
    /// <exception cref="InvalidOperationException">Set while there is no engine loop.</exception>
    public static string text
    {
        get
        {
            if (EngineLoop.Current is not { } loop) return "";
            return loop.ClipboardReader is { } read ? read() ?? "" : loop.ClipboardMemory;
        }
        set
        {
            var loop = EngineLoop.Current ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before using the clipboard");
            value ??= "";
            if (loop.ClipboardWriter is { } write) write(value);
            else loop.ClipboardMemory = value;
        }
    }
}
