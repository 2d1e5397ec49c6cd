/*
 * Packs content folders into archives and checks that a game played from the archive behaves like
 * one played from the folder. Packed is the common path: it runs ContentPacker over the test
 * world's root, checks the counts, and opens the result with the same Key as the world's content
 * provider. The other tests cover what is left out, scripts that do not compile, and damaged data,
 * which Corrupt produces inside a finished archive.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Host;
using Scripting;

namespace GameHost.Host.Tests.HostCore;

[Collection(EngineStatics.Name)]
public class ContentPackerTests
{
    /// <summary>
    /// Shared by packing and opening, which have to use the same seal. It is created anew for each
    /// test run, so nothing may depend on its value.
    /// </summary>
    private static readonly ArchiveSeal Key = ArchiveSeal.Create();

    /// <summary>
    /// Three scripts, one data file and three annotation files, matching the counts checked in
    /// Packed. The annotation files are not valid Lua, so packing would fail if it tried to compile
    /// them.
    /// </summary>
    private static readonly (string, object)[] Game =
    [
        ("lua/main.lua", "local ui = require('ui')\nprint('main', ui.title, ...)"),
        ("lua/ui/init.lua", "return { title = 'Título' }"),
        ("lua/broken.lua", "local function fail()\n  error('broken here')\nend\nfail()"),
        ("lua/host.d.lua", "---@meta\nthis is not lua"),
        ("meta/api.lua", "this is not lua either"),
        ("lua-meta/Game.GameBehavior.lua", "---@meta\nnor this"),
        ("data/level.txt", "level one"),
    ];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void PackedGamePlaysAsTheFolder(bool scramble, bool strip)
    {
        using var world = new HostWorld(root => Packed(root, scramble, strip), Game);
        var manager = world.Preloaded();

        manager.InitMainLua(["x"]);
        var error = Assert.Throws<ScriptError>(() => manager.luaEnv!.DoString("require('broken')"));

        // Main receives its module name, nil, and then the caller's arguments. The accented title
        // shows that text outside ASCII survives packing.
        Assert.Equal(["main\tTítulo\tmain\tnil\tx"], world.Printed);
        var main = world.Content.Read("lua/main.lua");
        // The first byte of a packed script tells whether its contents are scrambled.
        Assert.Equal(scramble ? LuaAsset.ENC_TAG : LuaAsset.TO_ENC_TAG, main[0]);
        Assert.Equal("level one", Encoding.UTF8.GetString(world.Content.Read("data/level.txt")));
        Assert.Contains("broken here", error.Message);
        if (strip)
        {
            // Stripping removes line information, so the message keeps its text but loses the
            // script name and line in front of it.
            Assert.DoesNotContain("lua/broken.lua:2:", error.Message);
        }
        else
        {
            Assert.StartsWith("lua/broken.lua:2: broken here", error.Message);
            Assert.Contains("lua/broken.lua:4: in main chunk", error.Message);
        }
    }

    [Fact]
    public void AnnotationFilesStayOut()
    {
        using var world = new HostWorld(root => Packed(root, scramble: false, strip: false), Game);

        var addresses = world.Content.Entries.Select(e => e.Address).ToList();
        // Packing again over an archive in the folder leaves that archive out.
        var again = Path.Combine(world.Root, "packed.zip");
        // The world's root already holds the packed.zip from which this world was opened, and the
        // output goes to the same path. The packer therefore has to leave out its own target.
        ContentPacker.Pack(world.Root, again, scramble: false, strip: false, Key);
        using var repacked = new ArchiveContentProvider(again, Key);

        // The expected order is by address, with the annotation files absent.
        Assert.Equal(["data/level.txt", "lua/broken.lua", "lua/main.lua", "lua/ui/init.lua"], addresses);
        Assert.Equal(addresses, repacked.Entries.Select(e => e.Address));
        Assert.Equal(["lua"], world.Content.Entries.Single(e => e.Address == "lua/main.lua").Labels);
    }

    [Fact]
    public void ScriptThatDoesNotCompileIsNamedAndNothingIsWritten()
    {
        var root = Directory.CreateTempSubdirectory("host-core-pack-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "lua"));
            File.WriteAllText(Path.Combine(root, "lua/main.lua"), "print('ok')");
            // The main script beside it is valid, so this shows that one bad script rejects the
            // whole pack.
            File.WriteAllText(Path.Combine(root, "lua/bad.lua"), "local = 1");
            var archive = Path.Combine(root, "out.zip");

            var error = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(root, archive, scramble: true, strip: false, Key));

            Assert.StartsWith("script \"lua/bad.lua\" does not compile: lua/bad.lua:1:", error.Message);
            Assert.False(File.Exists(archive));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(new byte[] { 155, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 27, 76, 117, 97, 0x54, 0 })]
    public void DamagedContainerFailsTheRequireNamingTheModule(byte[] container)
    {
        // File contents may be given as bytes as well as text. The damaged script is reached by
        // the require in main, so the error has to carry the module name level to be of use.
        using var world = new HostWorld(("lua/main.lua", "require('level')"), ("lua/level.lua", container));
        var manager = world.Preloaded();

        var error = Assert.Throws<ScriptError>(() => manager.InitMainLua(null));

        Assert.Contains("error loading module level from CustomLoader, ", error.Message);
    }

    [Fact]
    public void DamagedArchiveEntryIsNamed()
    {
        using var world = new HostWorld(root =>
        {
            var archive = Path.Combine(root, "packed.zip");
            // The world is given an empty main.lua, which is enough to create the lua folder. Real
            // text is written before packing so that the entry has data to damage.
            File.WriteAllText(Path.Combine(root, "lua/main.lua"), "print('ok')");
            ContentPacker.Pack(root, archive, scramble: false, strip: false, Key);
            Corrupt(archive, "content/lua/main.lua");
            return new ArchiveContentProvider(archive, Key);
        }, ("lua/main.lua", ""));

        // Opening the archive and preloading succeed up to this call; the damage surfaces when
        // main is started, with the archive's own message inside the exception.
        var error = Assert.Throws<NullReferenceException>(() => world.Preloaded().InitMainLua(null));

        Assert.StartsWith("script \"lua/main.lua\" did not load: asset \"lua/main.lua\" in content archive", error.Message);
        Assert.Contains("is damaged", error.Message);
    }

    private static ArchiveContentProvider Packed(string root, bool scramble, bool strip)
    {
        var archive = Path.Combine(root, "packed.zip");
        var result = ContentPacker.Pack(root, archive, scramble, strip, Key);
        // Checked on each pack, so adding a file to Game means changing these counts.
        Assert.Equal(new ContentPacker.Result(Scripts: 3, OtherFiles: 1, Skipped: 3), result);
        return new ArchiveContentProvider(archive, Key);
    }

    /// <summary>Overwrites the stored bytes of one zip entry in place, so its checksum no longer matches.</summary>
    private static void Corrupt(string archive, string entryName)
    {
        // Confirms that the entry exists and has data to damage, and closes the archive before its
        // bytes are rewritten.
        using (var zip = ZipFile.OpenRead(archive))
        {
            var entry = zip.GetEntry(entryName)!;
            Assert.True(entry.CompressedLength > 0);
        }
        var bytes = File.ReadAllBytes(archive);
        // The name also appears in the directory at the end of the zip, but the first match is the
        // local header. Data directly follows the name as long as that header has no extra field.
        var name = Encoding.UTF8.GetBytes(entryName);
        // The local header of the entry: 30 bytes, then the name, then the data.
        var offset = bytes.AsSpan().IndexOf(name) + name.Length;
        // XOR with 0xFF flips every bit, so each of the four bytes is certain to change.
        for (var i = 0; i < 4; i++) bytes[offset + i] ^= 0xFF;
        File.WriteAllBytes(archive, bytes);
    }
}
