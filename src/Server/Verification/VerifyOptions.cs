namespace Server.Verification;

/// <summary>How scores are verified: the worker, the games by version, the pool and the budget of one run.</summary>
public sealed record VerifyOptions
{
    /// <summary>The game host's executable (or its .dll, started with dotnet) whose <c>verify</c> subcommand replays runs.</summary>
    public required string Command { get; init; }

    /// <summary>The games by version: <c>VERSION.zip</c> archives (made by pack) or <c>VERSION</c> content folders.</summary>
    public required string GamesFolder { get; init; }

    /// <summary>Where the replayed games keep their saved data.</summary>
    public required string WorkerDataFolder { get; init; }

    /// <summary>
    /// A seal key file (<c>NAME.key</c>, 64 hex digits, readable by its owner alone) or a folder of them:
    /// the keys the workers open the games' sealed archives with, in place of the keys in the settings of
    /// the user the server runs as. Null leaves the workers that user's keys.
    /// </summary>
    public string? SealKeys { get; init; }

    /// <summary>Worker processes, each replaying one run at a time.</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// Runs that may wait for a worker; beyond them submits are answered "try later". With Redis it also
    /// bounds the runs waiting or being replayed across every server process of the board.
    /// </summary>
    public int QueueLength { get; init; } = 32;

    /// <summary>The most frames a replay may take: 15 minutes at 60 frames a second.</summary>
    public int MaxFrames { get; init; } = 15 * 60 * 60;

    /// <summary>The most processor time a replay may take.</summary>
    public TimeSpan CpuBudget { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The folder of the game archives by version when none is named: games in the server's data folder.</summary>
    public static string DefaultGamesFolder => Path.Combine(Storage.Database.DefaultFolder, "games");

    /// <summary>
    /// The game host to verify with when none is named: the build beside this server (the Desktop
    /// project's, in the same build tree), else <c>gamehost</c> on the PATH; null when there is neither.
    /// </summary>
    public static string? FindCommand()
    {
        var here = AppContext.BaseDirectory;
        var sep = Path.DirectorySeparatorChar;
        string[] beside =
        [
            Path.Combine(here, "Desktop.dll"),
            Path.Combine(here.Replace($"{sep}Server{sep}", $"{sep}Desktop{sep}"), "Desktop.dll"),
        ];
        foreach (var dll in beside)
            if (File.Exists(dll)) return dll;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "gamehost.exe" : "gamehost");
            if (File.Exists(launcher)) return launcher;
        }
        return null;
    }
}
