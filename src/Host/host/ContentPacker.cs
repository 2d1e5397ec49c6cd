using Engine;
using Scripting;

namespace Host;

/// <summary>
/// Builds the shipped archive of a content folder: every script under <c>lua/</c> precompiled (and
/// scrambled when asked), every other file as it is, and the catalog. Annotation files for editors
/// (<c>*.d.lua</c> and the <c>meta/</c> and <c>lua-meta/</c> folders) stay out.
/// </summary>
public static class ContentPacker
{
    /// <summary>What one pack did.</summary>
    public sealed record Result(int Scripts, int OtherFiles, int Skipped);

    /// <summary>
    /// Packs the content folder <paramref name="contentDir"/> into <paramref name="archivePath"/>.
    /// <paramref name="strip"/> drops the scripts' debug information (tracebacks then lose line numbers
    /// and the script's address); <paramref name="scramble"/> stores them scrambled with
    /// <paramref name="encBytes"/> (<see cref="LuaAsset.ENC_BYTES"/> when none is given), which the game
    /// must use as well. The archive is sealed with <paramref name="seal"/>; only a sealed archive's
    /// precompiled scripts are run, by a host that trusts that key.
    /// </summary>
    /// <exception cref="InvalidDataException">A script does not compile; the message names it. No archive is written.</exception>
    /// <exception cref="ArgumentException"><paramref name="encBytes"/> cannot be a scramble table.</exception>
    public static Result Pack(string contentDir, string archivePath, bool scramble, bool strip, ArchiveSeal seal, byte[]? encBytes = null)
    {
        var table = encBytes ?? LuaAsset.ENC_BYTES.ToArray();
        LuaAsset.CheckEncBytes(table);
        var content = new FolderContentProvider(contentDir);
        var store = new AssetStore(content, new MainThreadQueue());
        LuaAsset.RegisterLoader(store, table);

        var entries = new List<ArchiveEntry>(content.Entries.Count);
        int scripts = 0, skipped = 0;
        // An archive written into the content folder must not pack itself the next time.
        var output = Path.GetRelativePath(content.Name, Path.GetFullPath(archivePath)).Replace(Path.DirectorySeparatorChar, '/');
        foreach (var entry in content.Entries)
        {
            if (entry.Address == output || entry.Address == output + ".tmp") continue;
            if (IsAnnotation(entry.Address))
            {
                skipped++;
                continue;
            }
            var bytes = content.Read(entry.Address);
            if (IsScript(entry.Address))
            {
                bytes = PackScript(entry.Address, bytes, scramble, strip, table);
                scripts++;
            }
            entries.Add(new ArchiveEntry(entry.Address, bytes, entry.Labels));
        }
        ArchiveWriter.Write(archivePath, entries, store.AssetTypeOf, seal);
        return new Result(scripts, entries.Count - scripts, skipped);
    }

    /// <summary>
    /// Compiles a script to a precompiled chunk named "@" + <paramref name="address"/>, the name the
    /// loader gives it, so error messages name the script as they do when it runs from source.
    /// </summary>
    /// <exception cref="InvalidDataException">The script does not compile.</exception>
    public static byte[] Precompile(string address, byte[] source, bool strip)
    {
        try
        {
            return ScriptCompiler.Compile(source, "@" + address, strip);
        }
        catch (ScriptError e)
        {
            throw new InvalidDataException($"script \"{address}\" does not compile: {e.Message}", e);
        }
    }

    private static byte[] PackScript(string address, byte[] stored, bool scramble, bool strip, byte[] encBytes)
    {
        // A container that is already a chunk (plain or scrambled) is taken as it is, unscrambled.
        var plain = LuaAsset.CreateFromStored(stored, encBytes).bytes!;
        var chunk = LuaAsset.CanEnc(plain) ? plain : Precompile(address, plain, strip);
        return scramble ? LuaAsset.CreateFromBytesEnc(chunk, encBytes).storedBytes! : chunk;
    }

    private static bool IsScript(string address) =>
        address.StartsWith(LuaManager.ADDR_ROOT + "/", StringComparison.Ordinal) && address.EndsWith(".lua", StringComparison.Ordinal);

    private static bool IsAnnotation(string address) =>
        address.EndsWith(".d.lua", StringComparison.Ordinal) || address.StartsWith("meta/", StringComparison.Ordinal)
        || address.StartsWith("lua-meta/", StringComparison.Ordinal);
}
