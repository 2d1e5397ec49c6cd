/*
 * Prepares a database for a load run. SeedAsync migrates the schema, refuses a board that already
 * has players, then inserts the rows by binary COPY on PostgreSQL or by a reused INSERT on SQLite.
 * Credential and Score depend on the player number alone, so LoadConnection can sign in and
 * LoadRun can submit near the seeded score without reading the database.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Server.Storage;

namespace BoardLoad;

/// <summary>
/// Fills an empty board with players "seed0".."seedN-1", each with a best score and a credential
/// the load clients can work out (<see cref="Credential"/>), written straight into the database.
/// </summary>
internal static class Seeder
{
    public static byte[] Credential(int player) => SHA256.HashData(Encoding.UTF8.GetBytes($"board-load-{player}"));

    /// <summary>
    /// Hashes the credential once more and stores that as hex, so the table holds a different value
    /// from the one a client sends.
    /// </summary>
    private static string Stored(int player) => Convert.ToHexStringLower(SHA256.HashData(Credential(player)));

    /// <summary>
    /// The 32-bit product wraps, scattering neighbouring players over 0 to 9,999,999: player 1 gets
    /// 4,435,761 and player 2 gets 3,904,226.
    /// </summary>
    public static long Score(int player) => (long)((uint)player * 2654435761u % 10_000_000);

    public static async Task SeedAsync(string setting, int players)
    {
        await using var db = Database.FromSetting(setting);
        await Schema.MigrateAsync(db);
        await using var connection = await db.OpenAsync();
        await using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM players";
            if (Convert.ToInt64(await count.ExecuteScalarAsync()) > 0) throw new InvalidOperationException("the board is not empty: seed an empty database");
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (connection is NpgsqlConnection pg)
        {
            await using (var copy = await pg.BeginBinaryImportAsync("COPY players (name, best, created_at, best_at, credential) FROM STDIN (FORMAT BINARY)"))
            {
                for (var i = 0; i < players; i++)
                {
                    // Binary COPY matches by position, so these writes must keep the order and
                    // types of the columns named in the command.
                    await copy.StartRowAsync();
                    await copy.WriteAsync($"seed{i}", NpgsqlDbType.Text);
                    await copy.WriteAsync(Score(i), NpgsqlDbType.Bigint);
                    await copy.WriteAsync(now, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(now, NpgsqlDbType.Bigint);
                    await copy.WriteAsync(Stored(i), NpgsqlDbType.Text);
                }
                // Without this call, disposing the importer cancels the COPY and no row is kept.
                await copy.CompleteAsync();
            }
            // Gives the planner statistics for the new rows; the importer is disposed first
            // because COPY occupies the connection.
            await using var analyze = new NpgsqlCommand("ANALYZE players", pg);
            await analyze.ExecuteNonQueryAsync();
            return;
        }
        var sqlite = (SqliteConnection)connection;
        // One transaction spares SQLite a commit per row, and a failure part-way leaves the table
        // empty.
        await using var transaction = sqlite.BeginTransaction();
        await using var insert = new SqliteCommand("INSERT INTO players (name, best, created_at, best_at, credential) VALUES (@n, @b, @c, @c, @k)", sqlite, transaction);
        var name = insert.Parameters.Add("@n", SqliteType.Text);
        var best = insert.Parameters.Add("@b", SqliteType.Integer);
        insert.Parameters.AddWithValue("@c", now);
        var credential = insert.Parameters.Add("@k", SqliteType.Text);
        for (var i = 0; i < players; i++)
        {
            name.Value = $"seed{i}";
            best.Value = Score(i);
            credential.Value = Stored(i);
            await insert.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }
}
