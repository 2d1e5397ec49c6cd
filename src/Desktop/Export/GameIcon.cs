using System.Buffers.Binary;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The game's icon, a PNG of its content, in the forms each platform wants: square PNGs of the sizes
/// asked for (a non-square image is centred on a transparent square), the images of a Windows icon
/// resource and a macOS <c>.icns</c>, all of them PNG.
/// </summary>
public sealed unsafe class GameIcon
{
    /// <summary>The side of the largest image made: what Windows and the Linux desktops show at most.</summary>
    public const int LargestSize = 256;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The widest and tallest icon read: decoding a larger one costs gigabytes for a 256-pixel image.</summary>
    public const int MaxSide = 4096;

    private static readonly int[] IcoSizes = [16, 32, 48, 256];

    // The icns types that hold a PNG of each side.
    private static readonly (string Type, int Size)[] IcnsTypes = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256)];

    private readonly byte[] _png;

    private GameIcon(byte[] png) => _png = png;

    /// <summary>Reads the icon at <paramref name="address"/> of <paramref name="content"/>.</summary>
    /// <exception cref="ExportException">There is no such file, or it is not a PNG image.</exception>
    public static GameIcon Read(IContentProvider content, string address)
    {
        if (!content.Entries.Any(e => e.Address == address))
            throw new ExportException($"the icon \"{address}\" named by content.json is not in the content");
        var bytes = content.Read(address);
        if (!bytes.AsSpan().StartsWith(PngSignature)) throw new ExportException($"the icon \"{address}\" is not a PNG image");
        // The first chunk is the header: its width and height, big-endian, after its length and type.
        if (bytes.Length >= 24 && bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            var width = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
            var height = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
            if (width > MaxSide || height > MaxSide)
                throw new ExportException($"the icon \"{address}\" is {width}x{height}: an icon is at most {MaxSide} pixels a side");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            if (image.Width <= 0 || image.Height <= 0) throw new ExportException($"the icon \"{address}\" is not a PNG image that can be read");
            return new GameIcon(bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The icon as a square PNG of <paramref name="size"/> pixels a side.</summary>
    public byte[] Png(int size)
    {
        var image = Raylib.LoadImageFromMemory(".png", _png);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var side = Math.Max(image.Width, image.Height);
            if (image.Width != image.Height)
                Raylib.ImageResizeCanvas(ref image, side, side, (side - image.Width) / 2, (side - image.Height) / 2, new Raylib_cs.Color(0, 0, 0, 0));
            if (side != size) Raylib.ImageResize(ref image, size, size);
            int length;
            byte* png;
            fixed (byte* fileType = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &length);
            if (png is null) throw new ExportException("the icon could not be encoded as PNG");
            var bytes = new ReadOnlySpan<byte>(png, length).ToArray();
            Raylib.MemFree(png);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The images of the Windows icon, smallest first, as <see cref="PeIcon"/> stores them.</summary>
    public IReadOnlyList<(int Size, byte[] Png)> IcoImages() => IcoSizes.Select(s => (s, Png(s))).ToList();

    /// <summary>
    /// The first 12 bytes of an icon's directory entry (in an icon resource's group, as in an <c>.ico</c> file):
    /// width and height (0 for 256), no palette, one plane, 32 bits a pixel, and the image's length.
    /// </summary>
    public static byte[] IconDirectoryEntry(int size, int length)
    {
        var entry = new byte[12];
        entry[0] = entry[1] = (byte)(size >= 256 ? 0 : size);
        BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(6), 32);
        BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), length);
        return entry;
    }

    /// <summary>A macOS <c>.icns</c> file: "icns", its length, then one typed PNG image per size (big-endian lengths).</summary>
    public byte[] ToIcns()
    {
        var images = IcnsTypes.Select(t => (t.Type, Png: Png(t.Size))).ToList();
        var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + images.Sum(i => 8 + i.Png.Length));
        file.Write(word);
        foreach (var (type, png) in images)
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            file.Write(word);
            file.Write(png);
        }
        return file.ToArray();
    }
}
