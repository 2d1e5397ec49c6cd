using Engine;

namespace Desktop;

/// <summary>What one <c>export</c> was asked to do.</summary>
public sealed record ExportRequest(string ContentFolder, IReadOnlyList<ExportTarget> Targets, string OutputFolder)
{
    public bool DebugBuild { get; init; }
    public bool Scramble { get; init; }
    public bool Strip { get; init; }

    /// <summary>The scramble table of <c>--enc-bytes</c>, or none for the built-in one.</summary>
    public byte[]? EncBytes { get; init; }

    /// <summary>The key given to seal the game, or none for the game's own.</summary>
    public ArchiveSeal? SealKey { get; init; }

    public bool ShowHelp { get; init; }
}
