/*
 * Swaps the icon of a Windows executable held in memory by turning its resource tree into nested
 * sorted dictionaries and serialising that tree again. Embed drives the work: Image checks the
 * headers and keeps the offsets found there, ReadResources walks the old tree, Embed replaces the
 * icon entries, and WithResources copies the image and appends the bytes that Build lays out. The
 * input array is only read; the result is a new one. Build walks the tree several times and
 * matches directories to data by position, so it depends on the dictionaries giving the same
 * sorted order on each walk. IconImages reads the same structures back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Desktop;

/// <summary>
/// Gives a Windows executable (a PE32+ image) the game's icon: its resources are read, their icons
/// replaced by the game's (one RT_ICON per size and the RT_GROUP_ICON that lists them) and written
/// into a new resource section at the end of the image, which the resource table then points at.
/// </summary>
public static class PeIcon
{
    private const uint IconType = 3;
    private const uint GroupIconType = 14;
    /// <summary>
    /// The number the new group is stored under. Embed drops the numbered group type as a whole
    /// first, so this group is the only one left under it.
    /// </summary>
    private const uint GroupId = 1;
    private const ushort GuiSubsystem = 2;

    // A resource's place in the tree: type, name, language. A key is a number or a name.
    private readonly record struct Key(uint Id, string? Name) : IComparable<Key>
    {
        // Named entries come before numbered ones, each in ascending order.
        public int CompareTo(Key other) => (Name, other.Name) switch
        {
            (null, null) => Id.CompareTo(other.Id),
            (null, _) => 1,
            (_, null) => -1,
            _ => string.CompareOrdinal(Name.ToUpperInvariant(), other.Name.ToUpperInvariant()),
        };
    }

    /// <summary>
    /// The bytes of one resource with the code page from its data entry, which is carried over
    /// unchanged; the icons made here use 0.
    /// </summary>
    private sealed record Leaf(byte[] Data, uint CodePage);

    /// <summary>
    /// Type, then name, then language. The format wants the entries of a directory in ascending
    /// order with named ones first, and Key.CompareTo gives that order here, so a plain dictionary
    /// would not do.
    /// </summary>
    private sealed class Tree : SortedDictionary<Key, SortedDictionary<Key, SortedDictionary<Key, Leaf>>>;

    /// <summary>The executable <paramref name="exe"/> with <paramref name="images"/> (square PNGs) as its icon.</summary>
    /// <exception cref="InvalidDataException">The file is not a PE32+ image this can change.</exception>
    public static byte[] Embed(byte[] exe, IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var pe = new Image(exe);
        // Resources of other types, such as version information or the manifest, stay in this tree
        // and are written out again with the new icons.
        var tree = pe.ReadResources();
        tree.Remove(new Key(IconType, null));
        tree.Remove(new Key(GroupIconType, null));
        var icons = new SortedDictionary<Key, SortedDictionary<Key, Leaf>>();
        var group = new MemoryStream();
        // The group's 6-byte header, little-endian: a reserved zero, type 1 for icons, and the
        // number of images. With four images the whole group takes 6 + 4 * 14 = 62 bytes.
        group.Write([0, 0, 1, 0, (byte)images.Count, (byte)(images.Count >> 8)]);
        for (var i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            // Icon numbers start at 1 and tie each group entry to its image: the same number is
            // the image's key in the tree and the last field of its entry.
            var id = (ushort)(i + 1);
            icons[new Key(id, null)] = new() { [new Key(0, null)] = new Leaf(png, 0) };
            group.Write(GameIcon.IconDirectoryEntry(size, png.Length));
            // An entry in a resource group ends with the 2-byte number of the image, where an .ico
            // file has a 4-byte file offset, so an entry is 12 + 2 = 14 bytes.
            group.Write([(byte)id, (byte)(id >> 8)]);
        }
        tree[new Key(IconType, null)] = icons;
        tree[new Key(GroupIconType, null)] = new() { [new Key(GroupId, null)] = new() { [new Key(0, null)] = new Leaf(group.ToArray(), 0) } };
        return pe.WithResources(tree);
    }

    /// <summary>The subsystem an executable asks Windows for: 2 a window (no console), 3 a console.</summary>
    public static ushort Subsystem(byte[] exe) => BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(new Image(exe).OptionalHeader + 68));

    /// <summary>Whether the executable runs without a console window.</summary>
    public static bool IsGui(byte[] exe) => Subsystem(exe) == GuiSubsystem;

    /// <summary>The PNG images of the executable's first group icon, as the group lists them.</summary>
    public static IReadOnlyList<byte[]> IconImages(byte[] exe)
    {
        var tree = new Image(exe).ReadResources();
        if (!tree.TryGetValue(new Key(GroupIconType, null), out var groups) || groups.Count == 0) return [];
        // Takes the lowest key at each level, so where a group exists in several languages only
        // the first is read.
        var group = groups.First().Value.First().Value.Data;
        var icons = tree[new Key(IconType, null)];
        var count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        // Entries follow the 6-byte header at 14 bytes each, with the image number at byte 12 of
        // the entry: for the second one, 6 + 14 + 12 = 32.
        return Enumerable.Range(0, count)
            .Select(i => icons[new Key(BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(6 + 14 * i + 12)), null)].First().Value.Data)
            .ToList();
    }

    /// <summary>The headers of a PE32+ image and the reading and writing of its resource section.</summary>
    private sealed class Image
    {
        private readonly byte[] _file;
        private readonly int _sections;
        private readonly int _sectionCount;

        public Image(byte[] file)
        {
            _file = file;
            // The length check covers the 4-byte field at 0x3C, read next, which holds the offset
            // of the PE header.
            if (file.Length < 0x40 || file[0] != 'M' || file[1] != 'Z') throw new InvalidDataException("not a Windows executable");
            var pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
            // 24 bytes are the 4-byte signature and the 20-byte file header; the optional header
            // follows them.
            if (pe < 0 || pe + 24 > file.Length || !file.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) throw new InvalidDataException("not a PE image");
            _sectionCount = U16(pe + 6);
            var optionalSize = U16(pe + 20);
            OptionalHeader = pe + 24;
            if (U16(OptionalHeader) != 0x20B) throw new InvalidDataException("not a 64-bit (PE32+) image");
            // The section table starts where the optional header ends, so its place comes from the
            // size stored in the file and not from a constant.
            _sections = OptionalHeader + optionalSize;
        }

        public int OptionalHeader { get; }

        /// <summary>
        /// In a PE32+ optional header the data directories begin at byte 112, 8 bytes each
        /// (address, then size). Resources are number 2, at 128, and certificates number 4, at 144.
        /// </summary>
        private int ResourceDirectory => OptionalHeader + 112 + 2 * 8;
        private int CertificateDirectory => OptionalHeader + 112 + 4 * 8;

        private ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(_file.AsSpan(at));
        private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(_file.AsSpan(at));

        private int Section(int i) => _sections + 40 * i;

        /// <summary>The file offset of a relative virtual address.</summary>
        private int Offset(uint rva)
        {
            for (var i = 0; i < _sectionCount; i++)
            {
                var header = Section(i);
                // The larger of the virtual and raw sizes is used, as either can exceed the other:
                // raw data is padded to the file alignment, and a section can be larger in memory
                // than on disk.
                uint address = U32(header + 12), size = Math.Max(U32(header + 8), U32(header + 16));
                // With a section at address 0x3000 whose data starts at file offset 0x1800,
                // address 0x3010 gives 0x1810.
                if (rva >= address && rva < address + size) return checked((int)(U32(header + 20) + (rva - address)));
            }
            throw new InvalidDataException($"address {rva:x} is in no section");
        }

        public Tree ReadResources()
        {
            var tree = new Tree();
            var rva = U32(ResourceDirectory);
            // An image without resources gives an empty tree, to which Embed can still add its
            // icons.
            if (rva == 0) return tree;
            var root = Offset(rva);
            foreach (var (type, typeDir) in Entries(root, root))
            {
                var names = new SortedDictionary<Key, SortedDictionary<Key, Leaf>>();
                // The high bit only marks the target as a subdirectory, so it is masked off; the
                // rest is an offset from the root directory, not from the current one.
                foreach (var (name, nameDir) in Entries(root, root + (int)(typeDir & 0x7FFFFFFF)))
                {
                    var languages = new SortedDictionary<Key, Leaf>();
                    foreach (var (language, data) in Entries(root, root + (int)(nameDir & 0x7FFFFFFF)))
                    {
                        var entry = root + (int)data;
                        // A data entry holds a virtual address, unlike the directory offsets
                        // around it, so it has to go through Offset. The bytes are copied out of
                        // the file.
                        languages[language] = new Leaf(_file.AsSpan(Offset(U32(entry)), (int)U32(entry + 4)).ToArray(), U32(entry + 8));
                    }
                    names[name] = languages;
                }
                tree[type] = names;
            }
            return tree;
        }

        private IEnumerable<(Key Key, uint Target)> Entries(int root, int directory)
        {
            // The header counts named and numbered entries separately, at bytes 12 and 14; the
            // entries themselves form one run after the 16-byte header.
            var count = U16(directory + 12) + U16(directory + 14);
            for (var i = 0; i < count; i++)
            {
                var entry = directory + 16 + 8 * i;
                var name = U32(entry);
                // A set high bit means the rest is the offset of a string: a 2-byte count of
                // UTF-16 units, then the text, hence the + 2 and the doubled length.
                var key = (name & 0x80000000) == 0
                    ? new Key(name, null)
                    : new Key(0, Encoding.Unicode.GetString(_file, root + (int)(name & 0x7FFFFFFF) + 2, 2 * U16(root + (int)(name & 0x7FFFFFFF))));
                yield return (key, U32(entry + 4));
            }
        }

        /// <summary>A copy of the image whose resources are <paramref name="tree"/>, in a section added at its end.</summary>
        public byte[] WithResources(Tree tree)
        {
            var sectionAlignment = U32(OptionalHeader + 32);
            var fileAlignment = U32(OptionalHeader + 36);
            var newHeader = Section(_sectionCount);
            // The new header must fit between the section table and the earliest section data.
            // Sections with no data in the file have offset 0 and are left out, or they would make
            // the minimum 0.
            var firstData = Enumerable.Range(0, _sectionCount).Select(i => U32(Section(i) + 20)).Where(p => p > 0).DefaultIfEmpty(U32(OptionalHeader + 60)).Min();
            if (newHeader + 40 > firstData) throw new InvalidDataException("the image has no room for another section header");
            // The end of the last section's data: an Authenticode signature after it no longer holds, and goes.
            var imageEnd = Enumerable.Range(0, _sectionCount).Select(i => U32(Section(i) + 20) + U32(Section(i) + 16)).Max();
            var virtualEnd = Enumerable.Range(0, _sectionCount).Select(i => U32(Section(i) + 12) + U32(Section(i) + 8)).Max();
            // The new section goes after all others both in memory and in the file, so no existing
            // address or offset moves and the code needs no relocation.
            var rva = Align(virtualEnd, sectionAlignment);
            var fileOffset = Align(imageEnd, fileAlignment);
            var section = Build(tree, rva);
            var rawSize = Align((uint)section.Length, fileAlignment);

            var output = new byte[fileOffset + rawSize];
            _file.AsSpan(0, (int)Math.Min(imageEnd, (uint)_file.Length)).CopyTo(output);
            section.CopyTo(output.AsSpan((int)fileOffset));
            var span = output.AsSpan();
            // The old resource section keeps its bytes but loses its name, so tools find the new one.
            for (var i = 0; i < _sectionCount; i++)
            {
                if (span.Slice(Section(i), 8).SequenceEqual(".rsrc\0\0\0"u8)) ".rsrc.0\0"u8.CopyTo(span[Section(i)..]);
            }
            ".rsrc\0\0\0"u8.CopyTo(span[newHeader..]);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(newHeader + 8)..], (uint)section.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(newHeader + 12)..], rva);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(newHeader + 16)..], rawSize);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(newHeader + 20)..], fileOffset);
            // Clears the relocation and line number offsets and their counts, which this section
            // does not use.
            span.Slice(newHeader + 24, 12).Clear();
            // Initialised data, readable.
            BinaryPrimitives.WriteUInt32LittleEndian(span[(newHeader + 36)..], 0x40000040);
            BinaryPrimitives.WriteUInt16LittleEndian(span[(OptionalHeader - 24 + 6)..], (ushort)(_sectionCount + 1));
            // The image's size in memory must cover the new section, rounded up to whole section
            // alignments.
            BinaryPrimitives.WriteUInt32LittleEndian(span[(OptionalHeader + 56)..], Align(rva + (uint)section.Length, sectionAlignment));
            // The old checksum would not match the changed bytes; zero leaves it unset.
            BinaryPrimitives.WriteUInt32LittleEndian(span[(OptionalHeader + 64)..], 0);
            BinaryPrimitives.WriteUInt32LittleEndian(span[ResourceDirectory..], rva);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(ResourceDirectory + 4)..], (uint)section.Length);
            // The signature is not copied, so its directory entry must go too, or it would point
            // at bytes that are no longer a certificate.
            span.Slice(CertificateDirectory, 8).Clear();
            return output;
        }

        /// <summary>
        /// Rounds up to a multiple and leaves exact multiples alone: 0x5234 with 0x1000 gives
        /// 0x6000, and 0x6000 stays.
        /// </summary>
        private static uint Align(uint value, uint alignment) => (value + alignment - 1) / alignment * alignment;

        /// <summary>The resource section's bytes: the three levels of directories, the names, the data entries, then the data.</summary>
        private static byte[] Build(Tree tree, uint rva)
        {
            static int DirectorySize(int entries) => 16 + 8 * entries;
            // Every offset below rests on this total. One type with one name and one language
            // takes three directories of 24 bytes, 72 in all.
            var directories = DirectorySize(tree.Count) + tree.Values.Sum(names => DirectorySize(names.Count) + names.Values.Sum(l => DirectorySize(l.Count)));
            var keys = tree.Keys.Concat(tree.Values.SelectMany(n => n.Keys.Concat(n.Values.SelectMany(l => l.Keys)))).Where(k => k.Name is not null);
            var strings = new Dictionary<string, int>();
            var stringBytes = new MemoryStream();
            foreach (var key in keys)
            {
                // A name used more than once is stored once, and its entries share the offset.
                if (strings.ContainsKey(key.Name!)) continue;
                strings[key.Name!] = directories + (int)stringBytes.Length;
                stringBytes.Write(BitConverter.GetBytes((ushort)key.Name!.Length));
                stringBytes.Write(Encoding.Unicode.GetBytes(key.Name));
            }
            // Rounds up to 8: 72 bytes of directories and the name "AB" (2 + 4 bytes) end at 78,
            // so the data entries start at 80.
            var dataEntries = (directories + (int)stringBytes.Length + 7) / 8 * 8;
            // This order must match the one in which the language directories are written below,
            // because leafIndex pairs each language with its data entry by position alone.
            var leaves = tree.Values.SelectMany(n => n.Values.SelectMany(l => l.Values)).ToList();
            var dataStart = dataEntries + 16 * leaves.Count;

            var output = new MemoryStream();
            var writer = new BinaryWriter(output);
            var leafIndex = 0;
            var dataAt = dataStart;
            // Directories are laid out breadth first: the types, then each type's names, then each
            // name's languages. First the offset of every directory.
            var typeOffsets = new List<int>();
            var offset = DirectorySize(tree.Count);
            foreach (var names in tree.Values)
            {
                typeOffsets.Add(offset);
                offset += DirectorySize(names.Count);
            }
            var nameOffsets = new List<int>();
            foreach (var names in tree.Values)
            {
                foreach (var languages in names.Values)
                {
                    nameOffsets.Add(offset);
                    offset += DirectorySize(languages.Count);
                }
            }

            var t = 0;
            // The high bit marks a subdirectory. The counter works because WriteDirectory calls
            // the target function once per key, in order.
            WriteDirectory(writer, tree.Keys, strings, _ => 0x80000000u | (uint)typeOffsets[t++]);
            var n = 0;
            foreach (var names in tree.Values) WriteDirectory(writer, names.Keys, strings, _ => 0x80000000u | (uint)nameOffsets[n++]);
            foreach (var names in tree.Values)
            {
                // No high bit here: a language entry points at a 16-byte data entry, not at
                // another directory.
                foreach (var languages in names.Values) WriteDirectory(writer, languages.Keys, strings, _ => (uint)(dataEntries + 16 * leafIndex++));
            }
            writer.Write(stringBytes.ToArray());
            while (output.Length < dataEntries) writer.Write((byte)0);
            var blobs = new List<(int At, byte[] Data)>();
            foreach (var leaf in leaves)
            {
                // The data's address is relative to the image, so the section's own address is
                // added; this is why rva must be settled before Build runs.
                writer.Write(rva + (uint)dataAt);
                writer.Write((uint)leaf.Data.Length);
                writer.Write(leaf.CodePage);
                writer.Write(0u);
                blobs.Add((dataAt, leaf.Data));
                // The next data starts at a multiple of 8: 5 bytes at 88 end at 93, so the next go
                // to 96. The gap is filled when the data is written.
                dataAt = (dataAt + leaf.Data.Length + 7) / 8 * 8;
            }
            foreach (var (at, data) in blobs)
            {
                while (output.Length < at) writer.Write((byte)0);
                writer.Write(data);
            }
            writer.Flush();
            return output.ToArray();
        }

        /// <summary>
        /// Writes one directory: a 16-byte header, then 8 bytes per key. Keys must come named first
        /// and sorted, since they are written in the order given.
        /// </summary>
        private static void WriteDirectory(BinaryWriter writer, IEnumerable<Key> keys, Dictionary<string, int> strings, Func<Key, uint> target)
        {
            var list = keys.ToList();
            writer.Write(0u);
            writer.Write(0u);
            writer.Write((ushort)0);
            writer.Write((ushort)0);
            writer.Write((ushort)list.Count(k => k.Name is not null));
            writer.Write((ushort)list.Count(k => k.Name is null));
            foreach (var key in list)
            {
                writer.Write(key.Name is null ? key.Id : 0x80000000u | (uint)strings[key.Name]);
                writer.Write(target(key));
            }
        }
    }
}
