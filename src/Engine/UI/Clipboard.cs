namespace Engine;

/// <summary>
/// The text that cut, copy and paste exchange. The window connects it to the system clipboard;
/// elsewhere it is kept in memory.
/// </summary>
public static class Clipboard
{
    private static string _memory = "";

    /// <summary>Reads the system clipboard; none keeps the text in memory.</summary>
    public static Func<string>? Reader { get; set; }

    /// <summary>Writes the system clipboard; none keeps the text in memory.</summary>
    public static Action<string>? Writer { get; set; }

    /// <summary>The clipboard's text ("" when it holds none).</summary>
    public static string text
    {
        get => Reader is { } read ? read() ?? "" : _memory;
        set
        {
            value ??= "";
            if (Writer is { } write) write(value);
            else _memory = value;
        }
    }
}
