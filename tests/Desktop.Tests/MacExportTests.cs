/*
 * Opens the exported macOS archive as a zip and reads its property list, icon and native binaries
 * by their published layouts, so it can run on any system. The single test does this for both
 * processors. Read fetches an entry, Plist turns the property list into a dictionary, SliceFor
 * finds the code for one processor, and HasCodeSignature searches that code for a signature.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;

namespace GameHost.Desktop.Tests;

/// <summary>
/// <c>export</c> for macOS, checked by the structure of its application bundle (no Mac runs it here):
/// Info.plist, icon, executable bits, and natives built for the target's processor and signed where it must be.
/// </summary>
public class MacExportTests
{
    /// <summary>
    /// Processor types as Mach-O headers hold them: the high bit 0x01000000 marks a 64-bit one, and
    /// the low part is the family, 7 for x86 and 12 for ARM.
    /// </summary>
    private const int X64 = 0x01000007;
    private const int Arm64 = 0x0100000C;
    private const uint CodeSignatureCommand = 0x1D;

    [Theory]
    [InlineData("osx-x64", X64)]
    [InlineData("osx-arm64", Arm64)]
    public void TheBundleIsAnApplicationWhoseNativesAreBuiltForTheTarget(string target, int cpu)
    {
        using var zip = ZipFile.OpenRead(ExportedGames.Sample(target));
        const string contents = "LaneHopper.app/Contents/";
        Assert.All(zip.Entries, e => Assert.StartsWith(contents, e.FullName));

        var plist = Plist(Read(zip, contents + "Info.plist"));
        Assert.Equal("LaneHopper", plist["CFBundleExecutable"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("1.0", plist["CFBundleShortVersionString"]);
        Assert.Equal("game.LaneHopper", plist["CFBundleIdentifier"]);
        var icns = Read(zip, contents + "Resources/" + plist["CFBundleIconFile"]);
        // An icns file starts with its four-letter mark, followed by the length of the whole file
        // in big-endian order. A truncated icon would fail the comparison.
        Assert.True(icns.AsSpan().StartsWith("icns"u8) && BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)) == icns.Length, "not an icns file");

        var natives = zip.Entries.Where(e => e.FullName.EndsWith(".dylib", StringComparison.Ordinal) || e.FullName == contents + "MacOS/LaneHopper").ToList();
        foreach (var name in (string[])["LaneHopper", "liblua54.dylib", "libraylib.dylib", "libscriptgate.dylib", "libcoreclr.dylib"])
            Assert.Contains(natives, e => e.FullName == contents + "MacOS/" + name);
        foreach (var native in natives)
        {
            // The execute bits of owner, group and others. Zip entries made for Unix keep the file
            // mode in the upper 16 bits of the external attributes, hence the shift.
            const int runs = 0b001_001_001 << 16;
            Assert.True((native.ExternalAttributes & runs) == runs, $"{native.FullName} has no executable bits");
            var slice = SliceFor(Read(zip, native.FullName), cpu);
            Assert.True(slice is not null, $"{native.FullName} has no code for {target}");
            // Apple's processors run no native code without at least an ad-hoc signature.
            if (cpu == Arm64) Assert.True(HasCodeSignature(slice), $"{native.FullName} is not signed");
        }
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name);
        Assert.True(entry is not null, $"no {name}");
        using var stream = entry.Open();
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    private static Dictionary<string, string> Plist(byte[] xml)
    {
        var dict = XDocument.Parse(System.Text.Encoding.UTF8.GetString(xml)).Root!.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, string>();
        // A property list alternates key and value elements, so the loop takes them in pairs. Only
        // the text is kept, which leaves an empty string for a value such as a true element.
        for (var i = 0; i + 1 < dict.Count; i += 2) result[dict[i].Value] = dict[i + 1].Value;
        return result;
    }

    /// <summary>The 64-bit Mach-O image for <paramref name="cpu"/>: the file itself, or its slice of a universal file.</summary>
    private static byte[]? SliceFor(byte[] file, int cpu)
    {
        // A universal file begins with a big-endian header of 8 bytes, the mark and the count.
        // Entries of 20 bytes follow, each with the processor at 0, the slice's offset at 8 and
        // its size at 12.
        if (BinaryPrimitives.ReadUInt32BigEndian(file) == 0xCAFEBABE)
        {
            var count = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4));
            for (var i = 0; i < count; i++)
            {
                var arch = file.AsSpan(8 + 20 * i);
                if (BinaryPrimitives.ReadInt32BigEndian(arch) == cpu)
                    return file.AsSpan(BinaryPrimitives.ReadInt32BigEndian(arch[8..]), BinaryPrimitives.ReadInt32BigEndian(arch[12..])).ToArray();
            }
            return null;
        }
        // A plain 64-bit image is little-endian and serves only the one processor named at offset
        // 4; any other file gives null.
        return BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF && BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)) == cpu ? file : null;
    }

    private static bool HasCodeSignature(byte[] image)
    {
        // The number of load commands stands at offset 16 of the 32-byte header, and the commands
        // follow it directly. Each one gives its type and then its own size, which leads to the
        // next: a first command of 72 bytes puts the second at 104.
        var commands = BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(16));
        for (int i = 0, at = 32; i < commands; i++, at += BinaryPrimitives.ReadInt32LittleEndian(image.AsSpan(at + 4)))
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(image.AsSpan(at)) == CodeSignatureCommand) return true;
        }
        return false;
    }
}
