using System.Data.Common;

namespace Server.Storage;

/// <summary>
/// The tables, created and migrated when the server starts. The schema_version table records every
/// step applied; a step is never edited once released, a change is a new step at the end.
/// </summary>
public static class Schema
{
    private static readonly Func<Database, string>[] Steps =
    [
        // 1: players with their best score. The rank index serves both the top of the board and a
        // player's rank (the count of players ahead); ties go to the earlier player.
        db => $"""
            CREATE TABLE players (
                id {db.IdColumn},
                name TEXT NOT NULL UNIQUE,
                best BIGINT,
                created_at BIGINT NOT NULL,
                best_at BIGINT
            );
            CREATE INDEX players_rank ON players (best DESC, id) WHERE best IS NOT NULL;
            """,
        // 2: accounts. The SHA-256 (hex) of the player's credential; players made before have none
        // and are claimed by the first sign-in to their name, which gets one issued.
        _ => """
            ALTER TABLE players ADD COLUMN credential TEXT;
            CREATE UNIQUE INDEX players_credential ON players (credential);
            """,
    ];

    /// <summary>The schema version this server writes.</summary>
    public static int Version => Steps.Length;

    /// <summary>Brings the database to <see cref="Version"/>; returns the version it had.</summary>
    public static async Task<int> MigrateAsync(Database db, CancellationToken cancel = default)
    {
        await using var connection = await db.OpenAsync(cancel);
        await using var transaction = await db.BeginWriteAsync(connection, schema: true, cancel);
        await Sql.ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)", cancel);
        var found = Convert.ToInt32(await Sql.ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel));
        if (found > Version)
            throw new InvalidOperationException($"the database has schema version {found}, newer than this server's {Version}: update the server");
        for (var v = found + 1; v <= Version; v++)
        {
            await Sql.ExecuteAsync(connection, transaction, Steps[v - 1](db), cancel);
            await Sql.ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", cancel,
                ("@v", v), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await transaction.CommitAsync(cancel);
        return found;
    }
}
