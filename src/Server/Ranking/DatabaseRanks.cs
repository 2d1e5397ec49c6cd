using Server.Storage;

namespace Server.Ranking;

/// <summary>Ranks counted in the database's rank index: O(log n + rank) for a rank, O(log n + limit) for the top.</summary>
public sealed class DatabaseRanks(Database db) : Ranks
{
    // Two range counts on the rank index: players with a better score, and the earlier ones on the same score.
    internal const string AheadSql =
        "SELECT (SELECT COUNT(*) FROM players WHERE best > @best) + (SELECT COUNT(*) FROM players WHERE best = @best AND id < @id)";

    internal const string TopSql = "SELECT id, name, best FROM players WHERE best IS NOT NULL ORDER BY best DESC, id LIMIT @limit";

    public override string Description => "the database's rank index";

    // The database is the record already: only the rank is left to count.
    public override Task<uint> RecordAsync(ulong playerId, long best, CancellationToken cancel = default) => RankAsync(playerId, best, cancel);

    /// <summary>The rank (1 is the top) of a player whose best score is <paramref name="best"/>.</summary>
    public async Task<uint> RankAsync(ulong playerId, long best, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        var ahead = Convert.ToInt64(await Sql.ScalarAsync(connection, null, AheadSql, cancel, ("@best", best), ("@id", (long)playerId)));
        return (uint)Math.Min(ahead + 1, uint.MaxValue);
    }

    public override async Task<(long Best, uint Rank)?> StandingAsync(ulong playerId, CancellationToken cancel = default)
    {
        object? best;
        await using (var connection = await db.OpenAsync(cancel))
            best = await Sql.ScalarAsync(connection, null, "SELECT best FROM players WHERE id = @id", cancel, ("@id", (long)playerId));
        if (best is null) return null;
        var score = Convert.ToInt64(best);
        return (score, await RankAsync(playerId, score, cancel));
    }

    public override async Task<IReadOnlyList<(ulong Id, string Name, long Best)>> TopAsync(int limit, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        await using var command = Sql.Command(connection, null, TopSql, ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var top = new List<(ulong, string, long)>();
        while (await reader.ReadAsync(cancel)) top.Add(((ulong)reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        return top;
    }
}
