namespace Desktop;

/// <summary>Finds the content to play: a content folder or a packed archive.</summary>
public static class ContentLocator
{
    public const string SampleGameFolder = "game";
    private const string RepositoryMarker = "GameHost.slnx";

    /// <summary>
    /// The full path of <paramref name="contentPath"/> (a folder or an archive file), or, when none is given, of the sample game
    /// in the repository that holds the executable or the current directory. Throws
    /// <see cref="UsageException"/> when there is no such folder.
    /// </summary>
    public static string Resolve(string? contentPath)
    {
        if (contentPath is not null)
        {
            var full = Path.GetFullPath(contentPath);
            if (!Directory.Exists(full) && !File.Exists(full)) throw new UsageException($"content not found: {full}");
            return full;
        }
        return FindSampleGame(AppContext.BaseDirectory) ?? FindSampleGame(Directory.GetCurrentDirectory())
            ?? throw new UsageException(
                $"no content folder given and no sample game found: the executable and the current directory are not inside the repository");
    }

    private static string? FindSampleGame(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, SampleGameFolder);
            if (File.Exists(Path.Combine(dir.FullName, RepositoryMarker)) && Directory.Exists(game)) return game;
        }
        return null;
    }
}
