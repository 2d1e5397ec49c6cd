namespace Engine;

/// <summary>
/// The UTF-8 byte order mark that editors on Windows put at the start of text files. Content readers
/// skip it: neither JSON nor Lua source allows it, and it carries no meaning in UTF-8.
/// </summary>
public static class Utf8Bom
{
    /// <summary><paramref name="text"/> without a leading byte order mark.</summary>
    public static ReadOnlySpan<byte> Skip(ReadOnlySpan<byte> text) => text.StartsWith("\uFEFF"u8) ? text[3..] : text;

    /// <summary><paramref name="text"/> without a leading byte order mark (the same memory, sliced).</summary>
    public static ReadOnlyMemory<byte> Skip(ReadOnlyMemory<byte> text) => text.Span.StartsWith("\uFEFF"u8) ? text[3..] : text;

    /// <summary>
    /// <paramref name="text"/> itself, or a copy without its leading byte order mark when it has one.
    /// </summary>
    public static byte[] Without(byte[] text) => text.AsSpan().StartsWith("\uFEFF"u8) ? text[3..] : text;
}
