using System.IO.Enumeration;

namespace Engine;

/// <summary>
/// Content served from a folder: every file is an asset whose address is its path under the folder
/// with "/" separators. Files are listed once, when the provider is made. Only regular files are
/// content, reached directly or through a symbolic link; anything else, and links to folders, are
/// skipped with a warning.
/// </summary>
public sealed class FolderContentProvider : IContentProvider
{
    private readonly string _root;
    private readonly HashSet<string> _addresses;

    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="InvalidDataException">Its <c>content.json</c> is not valid.</exception>
    public FolderContentProvider(string path)
    {
        _root = Path.GetFullPath(path);
        if (!Directory.Exists(_root)) throw new DirectoryNotFoundException($"content folder not found: {_root}");
        var addresses = ListFiles()
            .Where(IsContent)
            .Select(AddressOf)
            .Order(StringComparer.Ordinal)
            .ToList();
        _addresses = new HashSet<string>(addresses, StringComparer.Ordinal);
        var manifestPath = Path.Combine(_root, ContentManifest.Address);
        var manifest = ContentManifest.Parse(
            _addresses.Contains(ContentManifest.Address) ? File.ReadAllBytes(manifestPath) : null, addresses, manifestPath);
        Entries = addresses.Select(a => new ContentEntry(a, manifest.LabelsOf(a))).ToList();
    }

    public string Name => _root;

    private IEnumerable<string> ListFiles()
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 };
        return new FileSystemEnumerable<string>(_root, (ref FileSystemEntry entry) => entry.ToFullPath(), options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry entry) => !entry.IsDirectory,
            // A linked folder may lead back to one of its parents, or out of the content: it is not followed.
            ShouldRecursePredicate = (ref FileSystemEntry entry) =>
            {
                if ((entry.Attributes & FileAttributes.ReparsePoint) == 0) return true;
                EngineLog.Warning($"skipped \"{AddressOf(entry.ToFullPath())}\" in {_root}: a link to a folder is not followed");
                return false;
            },
        };
    }

    private bool IsContent(string path)
    {
        if (RegularFile.Is(path)) return true;
        EngineLog.Warning($"skipped \"{AddressOf(path)}\" in {_root}: not a regular file (a FIFO, a device, or a link to one or to nothing)");
        return false;
    }

    private string AddressOf(string path) => Path.GetRelativePath(_root, path).Replace(Path.DirectorySeparatorChar, '/');

    public IReadOnlyList<ContentEntry> Entries { get; }

    public byte[] Read(string address)
    {
        // Only listed addresses: an address is never a way out of the folder.
        if (!_addresses.Contains(address)) throw new FileNotFoundException($"no file \"{address}\" in {_root}");
        var path = Path.Combine(_root, address);
        // Checked again here: a file may be replaced by a FIFO after the listing, and opening one blocks.
        if (!RegularFile.Is(path)) throw new IOException($"cannot read \"{address}\" in {_root}: it is no longer a regular file");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read \"{address}\" in {_root}: {e.Message}", e);
        }
    }
}
