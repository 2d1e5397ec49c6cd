namespace Server.Ranking;

/// <summary>
/// Where a player's rank and the top of the board come from. The database is always the record of
/// best scores; an index of ranks beside it (<see cref="RedisRanks"/>) only answers faster.
/// </summary>
public abstract class Ranks : IAsyncDisposable
{
    /// <summary>Takes note of a player's best score, already committed to the database, and returns its rank (1 is the top).</summary>
    public abstract Task<uint> RecordAsync(ulong playerId, long best, CancellationToken cancel = default);

    /// <summary>A player's best score and rank, or null before its first score.</summary>
    public abstract Task<(long Best, uint Rank)?> StandingAsync(ulong playerId, CancellationToken cancel = default);

    /// <summary>The ids, names and best scores of the best players, best first (higher score, then the earlier player).</summary>
    public abstract Task<IReadOnlyList<(ulong Id, string Name, long Best)>> TopAsync(int limit, CancellationToken cancel = default);

    /// <summary>What answers ranks, for the start-up lines (no password).</summary>
    public abstract string Description { get; }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
