namespace Engine;

/// <summary>
/// An image asset. The engine only knows its size and its encoded bytes (PNG); the renderer
/// decodes and uploads it the first time it paints it.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[] encoded)
    {
        this.width = width;
        this.height = height;
        Encoded = encoded;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>The image file's bytes (PNG).</summary>
    public byte[] Encoded { get; }

    /// <summary>Reads the size from a PNG file's header; fails with a clear message for anything else.</summary>
    public static Texture2D FromPng(byte[] png, string nameForErrors)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException($"{nameForErrors}: not a PNG image");
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        if (w <= 0 || h <= 0) throw new InvalidDataException($"{nameForErrors}: bad PNG size {w}x{h}");
        return new Texture2D(w, h, png) { name = nameForErrors };
    }
}
