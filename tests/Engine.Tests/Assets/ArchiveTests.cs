/*
 * Tests packing a content folder into a sealed zip archive and reading it back. Most tests build a
 * small folder, pack it, alter the resulting file in one chosen way, then open it with
 * ArchiveContentProvider and check what is refused, when, and with which message. Alterations go
 * either through the zip library, which keeps the zip itself consistent, or straight into the
 * bytes, which does not. The archive must be closed after an alteration before the provider opens
 * it. Tests that pack successfully delete their archive in a finally block, because it lies
 * outside the fixture's folder.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Assets;

[Collection(SerialCollection.Name)]
public class ArchiveTests
{
    /// <summary>
    /// Created once and shared by the whole class: packing and opening must use the same key for an
    /// archive to count as sealed.
    /// </summary>
    private static readonly ArchiveSeal Key = ArchiveSeal.Create();

    private static ContentFixture MakeContent()
    {
        // The manifest labels only the image. The other files give one case each: a script, text
        // long and repetitive enough to compress, and a scene.
        var content = new ContentFixture(
            ("content.json", """{ "labels": { "ui": ["ui/*.png"] } }"""),
            ("lua/main.lua", "print('hi')"),
            ("notes/a.txt", "some text to compress, some text to compress, some text to compress"),
            ("scenes/main.scene.json", "{}"));
        content.Write("ui/icon.png", ContentFixture.Png(3, 5));
        return content;
    }

    private static string Pack(ContentFixture content)
    {
        var folder = new FolderContentProvider(content.Root);
        // The ".." puts the archive next to the content folder, so it never becomes content
        // itself. It also leaves the path unnormalised, which is why tests compare messages with
        // Path.GetFullPath. The random name keeps archives of different tests apart.
        var archive = Path.Combine(content.Root, "..", Guid.NewGuid().ToString("N") + ".zip");
        // The store supplies the type of each asset, which is written into the catalog and read
        // back as TypeName.
        ArchiveWriter.Write(archive, folder.Entries.Select(e => new ArchiveEntry(e.Address, folder.Read(e.Address), e.Labels)),
            content.Store.AssetTypeOf, Key);
        return archive;
    }

    [Fact]
    public void An_archive_reads_back_the_same_catalog_and_bytes_and_serves_the_store()
    {
        using var content = MakeContent();
        var folder = new FolderContentProvider(content.Root);
        var path = Pack(content);
        try
        {
            using var archive = new ArchiveContentProvider(path, Key);

            // Labels are joined into one string because arrays inside a tuple would be compared by
            // reference. The comparison also requires both providers to list entries in the same
            // order.
            Assert.Equal(folder.Entries.Select(e => (e.Address, string.Join(",", e.Labels))),
                archive.Entries.Select(e => (e.Address, string.Join(",", e.Labels))));
            foreach (var entry in folder.Entries) Assert.Equal(folder.Read(entry.Address), archive.Read(entry.Address));
            // Types are recorded by full name, as decided by the store at packing time.
            Assert.Equal(typeof(Texture2D).FullName, archive.Entries.Single(e => e.Address == "ui/icon.png").TypeName);
            Assert.Equal(typeof(SceneInstance).FullName, archive.Entries.Single(e => e.Address == "scenes/main.scene.json").TypeName);
            Assert.Equal("scenes/main.scene.json", ContentManifest.Read(archive).FirstScene);

            var store = new AssetStore(archive, new MainThreadQueue());
            // The fixture image is 3 × 5, so a height of 5 shows the image was decoded from the
            // archive's bytes.
            Assert.Equal(5, store.LoadAssetAsync<Texture2D>("ui/icon.png").WaitForCompletion().height);
            // The manifest declares no "lua" label, yet that key finds the script. Union gathers
            // the matches of both keys, and the result comes back in address order rather than in
            // the order of the keys.
            var ui = store.LoadResourceLocationsAsync(["ui", "lua"], MergeMode.Union, null).WaitForCompletion();
            Assert.Equal(["lua/main.lua", "ui/icon.png"], ui.Select(l => l.PrimaryKey));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_archive_that_cannot_be_written_is_named_as_the_user_gave_it_and_leaves_no_temporary_file()
    {
        using var content = MakeContent();
        // Path.GetDirectoryName of the second archive path is this file, so "there is no folder"
        // must also hold for a path that exists but is not a folder.
        var blocker = Path.Combine(content.Root, "notes", "a.txt");     // a file where a folder should be
        string[] archives = [Path.Combine(content.Root, "missing", "out.zip"), Path.Combine(blocker, "out.zip")];

        foreach (var archive in archives)
        {
            var e = Assert.Throws<IOException>(() => ArchiveWriter.Write(archive, [new ArchiveEntry("a", [1], [])], content.Store.AssetTypeOf, Key));
            // The message has to quote the path exactly as it was passed in, with no temporary
            // name, so that users recognise what they typed.
            Assert.StartsWith($"cannot write the archive {archive}: there is no folder {Path.GetDirectoryName(archive)}", e.Message);
            Assert.DoesNotContain(".tmp", e.Message);
        }
        // Here the parent folder exists and only the final name is taken, so the failure comes at
        // a later point than in the loop above.
        var existing = Path.Combine(content.Root, "scenes");            // a folder where the archive should be
        var refused = Assert.Throws<IOException>(() => ArchiveWriter.Write(existing, [new ArchiveEntry("a", [1], [])], content.Store.AssetTypeOf, Key));
        Assert.StartsWith($"cannot write the archive {existing}: ", refused.Message);
        Assert.DoesNotContain(".tmp", refused.Message);
        // Whatever was written under a temporary name must be gone after the failure.
        Assert.False(File.Exists(existing + ".tmp"));
    }

    [Fact]
    public void The_writer_refuses_duplicate_addresses_and_leaves_no_file()
    {
        using var content = MakeContent();
        var path = Path.Combine(content.Root, "out.zip");
        // The contents differ, so the refusal rests on the address alone.
        ArchiveEntry[] entries = [new("a.txt", [1], []), new("a.txt", [2], [])];

        var error = Assert.Throws<ArgumentException>(() => ArchiveWriter.Write(path, entries, content.Store.AssetTypeOf, Key));

        Assert.Contains("a.txt", error.Message);
        // Checked because a refusal halfway through must not leave a partial archive at the target
        // path.
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Pairs the name of a damage, carried out by Damage, with words the error must contain. The
    /// names are the link to the switch there and to BadCatalogs, so a new name needs its case
    /// added in one of them.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "not a zip", "damaged" },
        { "truncated", "damaged" },
        { "a FIFO", "is not a regular file" },
        { "no catalog", "no catalog.json" },
        { "bad catalog", "catalog.json is damaged" },
        { "null entries", "catalog.json is damaged: it has no entries list" },
        { "null entry", "catalog.json is damaged: entry 0 is incomplete" },
        { "null address", "catalog.json is damaged: entry 0 is incomplete" },
        { "null labels", "catalog.json is damaged: entry 0 is incomplete" },
        { "missing file", "\"notes/a.txt\" but the archive has no such file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_archive_fails_to_open_with_a_message_naming_it(string damage, string expected)
    {
        using var content = MakeContent();
        var path = Pack(content);
        try
        {
            // Must be finished, with the file closed, before the provider is constructed below.
            Damage(path, damage);

            // The constructor itself must throw: each of these damages is found on opening,
            // without reading an asset.
            var error = Assert.Throws<InvalidDataException>(() => new ArchiveContentProvider(path, Key));

            Assert.Contains(Path.GetFullPath(path), error.Message);
            Assert.Contains(expected, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_damaged_entry_fails_its_load_with_a_message_naming_the_asset_and_the_archive()
    {
        using var content = MakeContent();
        var path = Pack(content);
        try
        {
            // Flip bytes inside the compressed data of one entry: the archive still opens.
            var bytes = File.ReadAllBytes(path);
            var name = Encoding.ASCII.GetBytes("content/notes/a.txt");
            // The first match is the name in the entry's local header, which the compressed data
            // follows. The zip's directory at the end of the file holds the name again and stays
            // intact, so opening succeeds.
            var header = bytes.AsSpan().IndexOf(name);
            // Changes ten bytes, beginning two bytes after the name. XOR with a non-zero value
            // guarantees that each of them really differs.
            for (var i = header + name.Length + 2; i < header + name.Length + 12; i++) bytes[i] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
            using var archive = new ArchiveContentProvider(path, Key);
            var store = new AssetStore(archive, new MainThreadQueue());

            var load = store.LoadAssetAsync<TextAsset>("notes/a.txt");
            // The wait returns normally for a failed load; the failure is read from the handle
            // afterwards.
            load.WaitForCompletion();

            Assert.Equal(AssetOperationStatus.Failed, load.Status);
            Assert.Contains("notes/a.txt", load.OperationException!.Message);
            Assert.Contains(Path.GetFullPath(path), load.OperationException.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The columns are the change made, whether the archive still counts as sealed, and an address
    /// whose read must be refused, if any. Rewriting an entry alone leaves the catalog and its seal
    /// valid, so the archive is sealed but that entry no longer matches its digest. Rewriting the
    /// catalog too breaks the seal over the whole.
    /// </summary>
    [Theory]
    [InlineData("as packed", true, "")]
    [InlineData("another key", false, "")]
    [InlineData("the built-in key", false, "")]
    [InlineData("entry rewritten", true, "notes/a.txt")]
    [InlineData("entry and its digest rewritten", false, "")]
    [InlineData("seal removed", false, "")]
    public void Only_an_archive_as_pack_sealed_it_with_the_key_counts_as_sealed(string change, bool sealed_, string refused)
    {
        using var content = MakeContent();
        var path = Pack(content);
        try
        {
            // By default the packing key comes second, so the provider has to try more than the
            // first key and report the one that fits. The two named cases leave it out.
            ArchiveSeal[] keys = change switch
            {
                "another key" => [new ArchiveSeal(new byte[ArchiveSeal.KeyLength])],
                "the built-in key" => [ArchiveSeal.BuiltIn],
                _ => [ArchiveSeal.BuiltIn, Key],
            };
            // The block ends before the provider opens the file, since changes made in Update mode
            // are saved when the zip is disposed.
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
            {
                // Rewritten through the zip library, so every checksum of the zip itself is right again.
                if (change.StartsWith("entry", StringComparison.Ordinal)) Rewrite(zip, "content/notes/a.txt", "not what was packed");
                if (change == "entry and its digest rewritten")
                {
                    string catalog;
                    using (var reader = new StreamReader(zip.GetEntry("catalog.json")!.Open())) catalog = reader.ReadToEnd();
                    // Must repeat the text of notes/a.txt from MakeContent exactly. With any other
                    // text the digest would not be found in the catalog and Replace would change
                    // nothing.
                    var packed = ArchiveSeal.Digest(Encoding.UTF8.GetBytes("some text to compress, some text to compress, some text to compress"));
                    Rewrite(zip, "catalog.json", catalog.Replace(packed, ArchiveSeal.Digest(Encoding.UTF8.GetBytes("not what was packed"))));
                }
                if (change == "seal removed") zip.GetEntry("catalog.seal")!.Delete();
            }

            using var archive = new ArchiveContentProvider(path, keys);

            Assert.Equal(sealed_, archive.IsSealed);
            // SealedBy returns the very instance that was passed in, or null when none of the keys
            // matches.
            Assert.Same(sealed_ ? Key : null, archive.SealedBy);
            if (refused.Length > 0)
            {
                var error = Assert.Throws<InvalidDataException>(() => archive.Read(refused));
                Assert.Contains("it was changed after the archive was packed", error.Message);
            }
            // Runs for each case: an archive that is not sealed still opens, and an untouched
            // entry still reads.
            Assert.Equal("print('hi')", Encoding.UTF8.GetString(archive.Read("lua/main.lua")));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Three sizes matter: the limit of 1048576 bytes, the size in the zip headers and the size in
    /// the catalog. First, the headers honestly say 67108864, over the limit. Second, they say 1000
    /// while the catalog says 67108864. Third, both say 1000, and only inflating shows that there
    /// is more data.
    /// </summary>
    [Theory]
    [InlineData("declared larger than the limit", "more than the 1048576 one entry may hold")]
    [InlineData("declared unlike the catalog", "it was changed after the archive was packed")]
    [InlineData("inflating past its declared size", "its checksum does not match")]
    public void An_entry_is_measured_before_it_is_inflated_and_never_inflated_past_its_size(string doctored, string expected)
    {
        // 64 MiB of zeros deflate to a few dozen kilobytes: a small archive that inflates large.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            // 64 << 20 is 67108864, the number replaced in the catalog below. The second entry
            // shows that refusing one leaves the others readable.
            ArchiveWriter.Write(path, [new ArchiveEntry("big.bin", new byte[64 << 20], []), new ArchiveEntry("small.txt", [1, 2, 3], [])],
                (_, _) => typeof(TextAsset), Key);
            if (doctored == "inflating past its declared size")
            {
                using var zip = ZipFile.Open(path, ZipArchiveMode.Update);
                string catalog;
                using (var reader = new StreamReader(zip.GetEntry("catalog.json")!.Open())) catalog = reader.ReadToEnd();
                Rewrite(zip, "catalog.json", catalog.Replace("67108864", "1000"));
            }
            // Patches raw bytes, so it must follow the catalog rewrite: the zip library writes the
            // file anew when it saves.
            if (doctored != "declared larger than the limit") DeclareSize(path, "content/big.bin", 1000);
            // 1 << 20 is the limit of 1048576 that the first expected message quotes.
            using var archive = new ArchiveContentProvider(path, 1 << 20, [Key]);

            var before = GC.GetAllocatedBytesForCurrentThread();
            var error = Assert.Throws<InvalidDataException>(() => archive.Read("big.bin"));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Contains("asset \"big.bin\"", error.Message);
            Assert.Contains(expected, error.Message);
            // A buffer for the full 64 MiB, or even one as large as the limit, would break this
            // bound.
            Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated to refuse the entry");
            Assert.Equal([1, 2, 3], archive.Read("small.txt"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_catalog_larger_than_the_limit_is_refused_when_the_archive_opens()
    {
        using var content = MakeContent();
        var path = Pack(content);
        try
        {
            // The limit of 64 bytes applies to the catalog as well, which lists five assets and is
            // far longer than that.
            var error = Assert.Throws<InvalidDataException>(() => new ArchiveContentProvider(path, 64, [Key]));

            Assert.Contains("catalog.json is damaged: it would inflate to", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Writes <paramref name="size"/> as the inflated size of <paramref name="name"/> in its local header and in the zip's directory.</summary>
    private static void DeclareSize(string path, string name, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var encoded = Encoding.ASCII.GetBytes(name);
        // The name follows the 30 fixed bytes of the local header, so the header starts at local -
        // 30.
        var local = bytes.AsSpan().IndexOf(encoded);
        // Searches again from one byte past the first match. The next match is in the zip's
        // central directory, where 46 fixed bytes precede the name. The slice's index is relative,
        // hence the local + 1 added back.
        var central = local + 1 + bytes.AsSpan(local + 1).IndexOf(encoded);
        // The uncompressed size is a four-byte field at offset 22 of a local header and at offset
        // 24 of a central directory record. Both are set so that they agree with each other.
        BitConverter.TryWriteBytes(bytes.AsSpan(local - 30 + 22), size);
        BitConverter.TryWriteBytes(bytes.AsSpan(central - 46 + 24), size);
        File.WriteAllBytes(path, bytes);
    }

    private static void Rewrite(ZipArchive zip, string name, string text)
    {
        // CreateEntry does not replace: without the Delete the zip would hold two entries of the
        // same name.
        zip.GetEntry(name)!.Delete();
        using var writer = new StreamWriter(zip.CreateEntry(name).Open());
        writer.Write(text);
    }

    /// <summary>
    /// Replacement catalogs keyed by damage name. Apart from the first, which breaks off in the
    /// middle, they are valid JSON with a null where a value is required.
    /// </summary>
    private static readonly Dictionary<string, string> BadCatalogs = new()
    {
        ["bad catalog"] = """{ "version": 1, "entries": [ {""",
        ["null entries"] = """{ "version": 1, "entries": null }""",
        ["null entry"] = """{ "version": 1, "entries": [ null ] }""",
        ["null address"] = """{ "version": 1, "entries": [ { "address": null, "type": "TextAsset", "labels": [] } ] }""",
        ["null labels"] = """{ "version": 1, "entries": [ { "address": "notes/a.txt", "type": "TextAsset", "labels": null } ] }""",
    };

    private static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "not a zip":
                File.WriteAllText(path, "this is not an archive");
                break;
            case "a FIFO":
                // Opening it would wait for a writer for ever.
                File.Delete(path);
                // Waiting for mkfifo to exit makes sure the FIFO exists before the test goes on.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // A zip's directory stands at its end, so cutting off the second half removes it.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            default:
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Update))
                {
                    // The catalog still lists the file, so only a comparison of catalog and zip on
                    // opening can notice.
                    if (damage == "missing file") zip.GetEntry("content/notes/a.txt")!.Delete();
                    else
                    {
                        zip.GetEntry("catalog.json")!.Delete();
                        // "no catalog" has no text in the table, so for it the catalog is deleted
                        // and nothing takes its place.
                        if (BadCatalogs.TryGetValue(damage, out var text))
                        {
                            using var writer = new StreamWriter(zip.CreateEntry("catalog.json").Open());
                            writer.Write(text);
                        }
                    }
                }
                break;
        }
    }
}
