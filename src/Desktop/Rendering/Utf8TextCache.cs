namespace Desktop;

/// <summary>
/// The UTF-8 bytes raylib draws, made once per text string rather than once a frame. Each line ends
/// in a zero byte, so a line can be handed to raylib as it is.
/// </summary>
public sealed class Utf8TextCache
{
    // Text that changes every frame (a counter) would grow the cache without bound: start over past this.
    private const int MaxEntries = 1024;

    private readonly Dictionary<string, byte[]> _lines = new(StringComparer.Ordinal);

    /// <summary>The text's lines ("\n" separated) as zero-terminated UTF-8, one after the other.</summary>
    public byte[] Get(string text)
    {
        if (_lines.TryGetValue(text, out var bytes)) return bytes;
        if (_lines.Count >= MaxEntries) _lines.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        for (var i = 0; i < bytes.Length - 1; i++)
            if (bytes[i] == (byte)'\n') bytes[i] = 0;
        _lines.Add(text, bytes);
        return bytes;
    }
}
