namespace Server;

/// <summary>How a <see cref="GameServer"/> listens, where it keeps its data, and what it allows a client.</summary>
public sealed record ServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one. Ignored when <see cref="Urls"/> is set.</summary>
    public int Port { get; init; }

    /// <summary>ASP.NET Core's address list (e.g. "http://0.0.0.0:7780") instead of loopback.</summary>
    public string? Urls { get; init; }

    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// A SQLite file path, a postgres:// URL or a PostgreSQL connection string; null for the SQLite
    /// file gameserver.db in the user's data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>
    /// A redis:// URL (or a StackExchange.Redis configuration string) of the Redis every server process
    /// of this board shares: ranks, the top, rate limits and board changes go through it. Null keeps
    /// everything in the database and this process.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>Rebuilds the ranks in Redis from the database at start even when they look complete.</summary>
    public bool RebuildRanks { get; init; }

    /// <summary>
    /// The file of the server's long-term signing key, made when it does not exist; null for
    /// gameserver.key beside the SQLite file (or in the user's data folder with PostgreSQL).
    /// </summary>
    public string? SigningKeyFile { get; init; }

    /// <summary>
    /// How submitted runs are replayed to verify their scores; null believes every score (the
    /// command line's <c>--no-verify</c>, for development and load tests).
    /// </summary>
    public Verification.VerifyOptions? Verify { get; init; }

    /// <summary>A connection that sends no message for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A message whose first bytes arrived must be complete within this time, or its connection is dropped.</summary>
    public TimeSpan MessageTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How many new players one connection may create; signing in as existing players is not limited.</summary>
    public int MaxNewPlayersPerConnection { get; init; } = 5;

    /// <summary>Sign-in attempts of one connection: 10 at once, then one a second.</summary>
    public RateLimit SignInsPerConnection { get; init; } = new(10, TimeSpan.FromSeconds(1));

    /// <summary>Sign-in attempts from one address, over all its connections: 60 at once, then one a second.</summary>
    public RateLimit SignInsPerAddress { get; init; } = new(60, TimeSpan.FromSeconds(1));

    /// <summary>Scores of one player: 10 at once, then one every 5 seconds (a run takes longer).</summary>
    public RateLimit SubmitsPerPlayer { get; init; } = new(10, TimeSpan.FromSeconds(5));
}
