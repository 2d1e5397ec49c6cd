namespace Desktop;

/// <summary>A platform a game can be exported for, by its .NET runtime identifier.</summary>
public sealed record ExportTarget(string Rid)
{
    /// <summary>Every target, in the order <c>--target all</c> exports them.</summary>
    public static readonly IReadOnlyList<ExportTarget> All =
        [new("linux-x64"), new("linux-arm64"), new("win-x64"), new("osx-x64"), new("osx-arm64")];

    public bool IsWindows => Rid.StartsWith("win-", StringComparison.Ordinal);

    public bool IsMac => Rid.StartsWith("osx-", StringComparison.Ordinal);

    public bool IsLinux => Rid.StartsWith("linux-", StringComparison.Ordinal);

    /// <summary>The file name of the player's executable for a game named <paramref name="name"/>.</summary>
    public string ExecutableName(string name) => IsWindows ? name + ".exe" : name;

    /// <summary>The name of the archive a player downloads: a zip on Windows and macOS, a gzipped tar on Linux.</summary>
    public string ArchiveName(string name, string version) => $"{name}-{version}-{Rid}" + (IsLinux ? ".tar.gz" : ".zip");

    /// <summary>Reads a target's runtime identifier.</summary>
    /// <exception cref="UsageException">No such target.</exception>
    public static ExportTarget Parse(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid)
        ?? throw new UsageException($"unknown target '{rid}': the targets are {string.Join(", ", All.Select(t => t.Rid))} and all");
}
