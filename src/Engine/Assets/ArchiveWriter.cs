using System.IO.Compression;

namespace Engine;

/// <summary>Writes a content archive that <see cref="ArchiveContentProvider"/> reads.</summary>
public static class ArchiveWriter
{
    /// <summary>
    /// Writes <paramref name="entries"/> and their catalog to <paramref name="archivePath"/>, replacing
    /// the file only once the whole archive is written. <paramref name="typeOf"/> names each entry's
    /// asset type for the catalog (<see cref="AssetStore.AssetTypeOf"/> of the store that serves the content).
    /// The catalog is sealed with <paramref name="seal"/>.
    /// </summary>
    /// <exception cref="ArgumentException">An address is empty or appears twice.</exception>
    /// <exception cref="IOException">The archive cannot be written; the message names <paramref name="archivePath"/>.</exception>
    public static void Write(string archivePath, IEnumerable<ArchiveEntry> entries, Func<string, byte[], Type> typeOf, ArchiveSeal seal)
    {
        ArgumentNullException.ThrowIfNull(seal);
        var sorted = entries.OrderBy(e => e.Address, StringComparer.Ordinal).ToList();
        var catalog = new ArchiveCatalog { Version = ArchiveCatalog.CurrentVersion };
        for (var i = 0; i < sorted.Count; i++)
        {
            var entry = sorted[i];
            if (entry.Address.Length == 0) throw new ArgumentException("an archive entry has an empty address", nameof(entries));
            if (i > 0 && sorted[i - 1].Address == entry.Address)
                throw new ArgumentException($"the address \"{entry.Address}\" appears twice", nameof(entries));
            catalog.Entries.Add(new ArchiveCatalog.Item
            {
                Address = entry.Address,
                Type = typeOf(entry.Address, entry.Bytes).FullName ?? "",
                Labels = [.. entry.Labels],
                Sha256 = ArchiveSeal.Digest(entry.Bytes),
                Size = entry.Bytes.Length,
            });
        }

        var temporary = archivePath + ".tmp";
        try
        {
            WriteZip(temporary, sorted, catalog, seal);
            File.Move(temporary, archivePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            // The user named the archive, not the file it is written through first.
            var folder = Path.GetDirectoryName(Path.GetFullPath(archivePath));
            throw new IOException(e is DirectoryNotFoundException && folder is not null && !Directory.Exists(folder)
                ? $"cannot write the archive {archivePath}: there is no folder {folder}"
                : $"cannot write the archive {archivePath}: {e.Message.Replace(temporary, archivePath, StringComparison.Ordinal)}", e);
        }
    }

    private static void WriteZip(string path, List<ArchiveEntry> sorted, ArchiveCatalog catalog, ArchiveSeal seal)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var entry in sorted)
        {
            using var stream = zip.CreateEntry(ArchiveCatalog.ContentFolder + entry.Address, CompressionLevel.Optimal).Open();
            stream.Write(entry.Bytes);
        }
        var catalogBytes = catalog.ToJson();
        using (var catalogStream = zip.CreateEntry(ArchiveCatalog.FileName).Open()) catalogStream.Write(catalogBytes);
        using var sealStream = zip.CreateEntry(ArchiveCatalog.SealFileName).Open();
        sealStream.Write(seal.Seal(catalogBytes));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next pack to the same archive overwrites it.
        }
    }
}
