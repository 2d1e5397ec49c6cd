namespace Desktop;

/// <summary>
/// Between the paths a debugging client uses and the scripts' addresses (<c>lua/...</c>): a file in
/// the content folder is its path under it; elsewhere (the sources of a packed archive) the part of
/// the path from its last <c>lua</c> folder on. A frame's file is the path the client named for that
/// script, else the file in the content folder, else the address itself.
/// </summary>
public sealed class SourceMap
{
    private readonly string? _root;
    private readonly Dictionary<string, string> _clientPaths = new(StringComparer.Ordinal);

    /// <param name="contentPath">The content folder (or archive, which has no files of its own).</param>
    public SourceMap(string contentPath)
    {
        _root = Directory.Exists(contentPath) ? Path.GetFullPath(contentPath) : null;
    }

    /// <summary>The address of the script at <paramref name="path"/>, or null when it is not a script of the game.</summary>
    public string? AddressOf(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return null;
        string? address = null;
        if (_root is not null && Path.IsPathRooted(path))
        {
            string relative = Path.GetRelativePath(_root, Path.GetFullPath(path)).Replace('\\', '/');
            if (relative.StartsWith("lua/", StringComparison.Ordinal)) address = relative;
        }
        if (address is null)
        {
            string slashed = path.Replace('\\', '/');
            if (slashed.StartsWith("lua/", StringComparison.Ordinal)) address = slashed;
            else if (slashed.LastIndexOf("/lua/", StringComparison.Ordinal) is int at and >= 0) address = slashed[(at + 1)..];
        }
        // A chunk's name has no "." or ".." parts: such a path names no script of the game.
        if (address is null || address.Split('/').Any(part => part is "." or ".." or "")) return null;
        _clientPaths[address] = path;
        return address;
    }

    /// <summary>
    /// The number of lines of the script at <paramref name="address"/> in the content folder: 0 when the
    /// folder has no such file; null for an archive, whose scripts are not files to read.
    /// </summary>
    public int? LineCount(string address)
    {
        if (_root is null) return null;
        string file = Path.Combine(_root, address);
        try
        {
            return File.Exists(file) ? Math.Max(1, File.ReadLines(file).Count()) : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file a client is shown for the script at <paramref name="address"/>.</summary>
    public string PathOf(string address)
    {
        if (_clientPaths.TryGetValue(address, out var path)) return path;
        return _root is not null ? Path.Combine(_root, address) : address;
    }
}
