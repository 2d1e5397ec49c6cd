namespace Scripting;

/// <summary>
/// Bytes owned elsewhere (a Lua string while the call that received it runs). Entry points hand
/// Lua string arguments to <see cref="ByteSpan"/> parameters without copying; the span must not be
/// kept after the call returns.
/// </summary>
public readonly unsafe struct ByteSpan
{
    public ByteSpan(byte* pointer, int length)
    {
        Pointer = pointer;
        Length = length;
    }

    /// <summary>Address of the first byte.</summary>
    public byte* Pointer { get; }

    /// <summary>Number of bytes.</summary>
    public int Length { get; }

    /// <summary>The bytes as a span.</summary>
    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>A copy of the bytes.</summary>
    public byte[] ToArray() => Span.ToArray();
}
