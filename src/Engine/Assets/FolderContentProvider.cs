namespace Engine;

/// <summary>
/// Content served from a folder: every file is an asset whose address is its path under the folder
/// with "/" separators. Files are listed once, when the provider is made.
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
        var addresses = Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        _addresses = new HashSet<string>(addresses, StringComparer.Ordinal);
        var manifestPath = Path.Combine(_root, ContentManifest.Address);
        var manifest = ContentManifest.Parse(
            File.Exists(manifestPath) ? File.ReadAllBytes(manifestPath) : null, addresses, manifestPath);
        Entries = addresses.Select(a => new ContentEntry(a, manifest.LabelsOf(a))).ToList();
    }

    public string Name => _root;

    public IReadOnlyList<ContentEntry> Entries { get; }

    public byte[] Read(string address)
    {
        // Only listed addresses: an address is never a way out of the folder.
        if (!_addresses.Contains(address)) throw new FileNotFoundException($"no file \"{address}\" in {_root}");
        try
        {
            return File.ReadAllBytes(Path.Combine(_root, address));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read \"{address}\" in {_root}: {e.Message}", e);
        }
    }
}
