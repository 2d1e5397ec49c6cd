using Server.Storage;

namespace Server;

/// <summary>
/// Players and their best scores, kept in the database and shared by every connection (and every
/// server process on the same database). Each operation is a short transaction of its own.
/// </summary>
public sealed class Leaderboard(Database db)
{
    public const int MaxNameLength = 32;
    public const int MaxEntries = 100;

    /// <summary>A signed-in player; <c>IsNew</c> when this sign-in created it.</summary>
    public sealed record Player(ulong Id, string Name, bool IsNew);

    public readonly record struct Entry(string Name, long Score, uint Rank);

    // Two range counts on the rank index: players with a better score, and the earlier ones on the same score.
    internal const string AheadSql =
        "SELECT (SELECT COUNT(*) FROM players WHERE best > @best) + (SELECT COUNT(*) FROM players WHERE best = @best AND id < @id)";

    internal const string TopSql = "SELECT name, best FROM players WHERE best IS NOT NULL ORDER BY best DESC, id LIMIT @limit";

    /// <summary>The name as it is stored (trimmed), or null for an unusable one: empty, over 32 characters, or with control characters.</summary>
    public static string? CleanName(string name)
    {
        name = name.Trim();
        // Characters as a reader counts them: a letter outside the 16-bit range is one, not two.
        return name.Length == 0 || name.EnumerateRunes().Count() > MaxNameLength || name.Any(char.IsControl) ? null : name;
    }

    /// <summary>
    /// The player with this (clean) name; made on first sign-in when <paramref name="mayCreate"/>,
    /// otherwise null for a name not seen before.
    /// </summary>
    public async Task<Player?> SignInAsync(string name, bool mayCreate, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        if (await FindAsync() is { } id) return new Player(id, name, false);
        if (!mayCreate) return null;
        // Two sign-ins of a new name may race: the loser of the insert finds the winner's row.
        object? made;
        using (await db.WriteTurnAsync(cancel))
            made = await Sql.ScalarAsync(connection, null,
                "INSERT INTO players (name, created_at) VALUES (@name, @at) ON CONFLICT (name) DO NOTHING RETURNING id", cancel,
                ("@name", name), ("@at", Now()));
        if (made is not null) return new Player(Convert.ToUInt64(made), name, true);
        return new Player(await FindAsync() ?? throw new InvalidOperationException("player vanished"), name, false);

        async Task<ulong?> FindAsync() =>
            await Sql.ScalarAsync(connection, null, "SELECT id FROM players WHERE name = @name", cancel, ("@name", name)) is { } found
                ? Convert.ToUInt64(found)
                : null;
    }

    /// <summary>Records a score; returns the player's best and its rank (1 is the top).</summary>
    public async Task<(long Best, uint Rank)> SubmitAsync(ulong playerId, long score, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        long best;
        using (await db.WriteTurnAsync(cancel))
        await using (var transaction = await db.BeginWriteAsync(connection, cancel: cancel))
        {
            await Sql.ExecuteAsync(connection, transaction,
                "UPDATE players SET best = @score, best_at = @at WHERE id = @id AND (best IS NULL OR best < @score)", cancel,
                ("@score", score), ("@at", Now()), ("@id", (long)playerId));
            best = Convert.ToInt64(await Sql.ScalarAsync(connection, transaction, "SELECT best FROM players WHERE id = @id", cancel,
                ("@id", (long)playerId)) ?? throw new InvalidOperationException("unknown player"));
            await transaction.CommitAsync(cancel);
        }
        var ahead = Convert.ToInt64(await Sql.ScalarAsync(connection, null, AheadSql, cancel, ("@best", best), ("@id", (long)playerId)));
        return (best, (uint)Math.Min(ahead + 1, uint.MaxValue));
    }

    /// <summary>The best players, best first; at most <see cref="MaxEntries"/>.</summary>
    public async Task<IReadOnlyList<Entry>> TopAsync(int limit, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        await using var command = Sql.Command(connection, null, TopSql, ("@limit", Math.Clamp(limit, 1, MaxEntries)));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var entries = new List<Entry>();
        while (await reader.ReadAsync(cancel))
            entries.Add(new Entry(reader.GetString(0), reader.GetInt64(1), (uint)entries.Count + 1));
        return entries;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
