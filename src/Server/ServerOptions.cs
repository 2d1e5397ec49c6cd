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
    /// file gameserver.db beside the server.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>A connection that sends no message for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>A message whose first bytes arrived must be complete within this time, or its connection is dropped.</summary>
    public TimeSpan MessageTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How many new players one connection may create; signing in as existing players is not limited.</summary>
    public int MaxNewPlayersPerConnection { get; init; } = 5;
}
