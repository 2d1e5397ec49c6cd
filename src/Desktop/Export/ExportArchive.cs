using System.Formats.Tar;
using System.IO.Compression;

namespace Desktop;

/// <summary>
/// Writes an exported game's files into the one archive a player unpacks: a zip or a gzipped tar,
/// with the Unix permissions of each file (so the executable runs once unpacked). The archive appears
/// under its name only once it is complete.
/// </summary>
public static class ExportArchive
{
    /// <exception cref="IOException">The archive cannot be written; nothing is left behind.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written; nothing is left behind.</exception>
    public static void Write(string path, IReadOnlyList<ExportFile> files)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var output = File.Create(temporary))
            {
                if (path.EndsWith(".tar.gz", StringComparison.Ordinal)) WriteTar(output, files);
                else WriteZip(output, files);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    private static void WriteZip(Stream output, IReadOnlyList<ExportFile> files)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        foreach (var file in files)
        {
            var entry = zip.CreateEntry(file.Path, CompressionLevel.Optimal);
            // The high half holds the Unix mode of a regular file (what unzip and the macOS Finder restore).
            entry.ExternalAttributes = (int)(((uint)file.Mode | 0x8000u) << 16);
            using var stream = entry.Open();
            using var source = file.Open();
            source.CopyTo(stream);
        }
    }

    private static void WriteTar(Stream output, IReadOnlyList<ExportFile> files)
    {
        using var gzip = new GZipStream(output, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Folders first, so tools that do not make them on their own unpack it too.
            for (var slash = file.Path.IndexOf('/'); slash > 0; slash = file.Path.IndexOf('/', slash + 1))
            {
                var folder = file.Path[..(slash + 1)];
                if (folders.Add(folder))
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder) { Mode = ExportFile.ExecutableMode, ModificationTime = DateTimeOffset.UtcNow });
            }
            using var source = file.Open();
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, file.Path) { Mode = file.Mode, DataStream = source, ModificationTime = DateTimeOffset.UtcNow });
        }
    }
}
