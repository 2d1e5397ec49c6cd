namespace Engine;

/// <summary>
/// The frame's draw commands in painting order. Reused from frame to frame so that a steady frame
/// allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The colour the frame is cleared to before painting.</summary>
    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }
}
