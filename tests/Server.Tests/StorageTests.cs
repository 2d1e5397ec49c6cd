using System.Diagnostics;
using System.Text;
using Wire;
using Microsoft.Data.Sqlite;
using Server;
using Server.Ranking;
using Server.Storage;

namespace GameHost.Server.Tests;

/// <summary>Players and scores in a SQLite file: schema, ranking, restarts and kills.</summary>
public class StorageTests
{
    private static byte[] Message(Action<ProtoWriter> write)
    {
        var w = new ProtoWriter();
        write(w);
        return w.ToArray();
    }

    private static (long Best, long Rank) Submit(ProtocolClient client, long score)
    {
        var f = ProtocolClient.Fields(client.Request(MessageCode.SubmitScore, Message(w => w.Int(1, score))).Payload);
        return ((long)f[1][0], (long)f[2][0]);
    }

    private static string[] Board(ProtocolClient client) =>
        ProtocolClient.Fields(client.Request(MessageCode.Leaderboard, null).Payload).GetValueOrDefault(1, [])
            .Select(e => ProtocolClient.Fields((byte[])e))
            .Select(f => $"{(long)f[3][0]} {Encoding.UTF8.GetString((byte[])f[1][0])} {(long)f[2][0]}").ToArray();

    private static ulong SignIn(ProtocolClient client, string name) => client.SignIn(name).Id;

    private static async Task<(Process Process, ProtocolClient Client)> LaunchAsync(string db)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--no-verify", "--db", db }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("game server listening on ", line);
        var client = new ProtocolClient(new Uri(line!["game server listening on ".Length..]));
        client.Handshake();
        return (process, client);
    }

    [Fact]
    public async Task Acknowledged_scores_survive_a_kill_of_the_server_process()
    {
        using var folder = new TempFolder();
        var db = folder.File("scores.db");
        var (first, client) = await LaunchAsync(db);
        ulong id;
        byte[]? credential;
        using (first)
        {
            (id, credential) = client.SignIn("ada");
            Assert.Equal((70L, 1L), Submit(client, 70));
            SignIn(client, "bob");
            Assert.Equal((90L, 1L), Submit(client, 90));
            first.Kill(); // SIGKILL: no shutdown, no flush
            first.WaitForExit(10_000);
        }

        var (second, again) = await LaunchAsync(db);
        using (second)
        {
            try
            {
                Assert.Equal(["1 bob 90", "2 ada 70"], Board(again));
                Assert.Equal(id, again.SignIn("ada", credential).Id);
                Assert.Equal((70L, 2L), Submit(again, 10)); // the stored best holds
            }
            finally
            {
                second.Kill();
                second.WaitForExit(10_000);
            }
        }
        await using var check = new SqliteConnection($"Data Source={db}");
        await check.OpenAsync();
        await using var version = new SqliteCommand("SELECT MAX(version) FROM schema_version", check);
        Assert.Equal((long)Schema.Version, await version.ExecuteScalarAsync());
    }

    [Fact]
    public async Task Ranks_and_the_board_match_a_reference_under_ties_and_hostile_names()
    {
        using var folder = new TempFolder();
        await using var db = new SqliteDatabase(folder.File("scores.db"));
        await Schema.MigrateAsync(db);
        var board = new Leaderboard(db);
        var random = new Random(11);
        var names = Enumerable.Range(0, 60).Select(i => $"p{i}")
            .Concat(["'); DROP TABLE players; --", "名前", "a\"b", "%", "_"]).ToArray();
        var players = new List<Leaderboard.Player>();
        foreach (var name in names) players.Add((await board.SignInAsync(name, null, mayCreate: true)).Player!);
        Assert.All(players, p => Assert.True(p.IsNew));
        Assert.Equal(players[3].Id, (await board.SignInAsync(names[3], players[3].Credential, mayCreate: false)).Player!.Id);
        Assert.Equal((null, ErrorCode.TooManyPlayers), await board.SignInAsync("nobody", null, mayCreate: false));

        var best = new Dictionary<ulong, long>();
        for (var i = 0; i < 400; i++)
        {
            var p = players[random.Next(players.Count)];
            var score = random.Next(-3, 12); // few distinct scores: many ties, broken by sign-in order
            best[p.Id] = Math.Max(best.GetValueOrDefault(p.Id, long.MinValue), score);
            var expectedRank = 1 + best.Count(kv => kv.Value > best[p.Id] || (kv.Value == best[p.Id] && kv.Key < p.Id));
            Assert.Equal((best[p.Id], (uint)expectedRank), await board.SubmitAsync(p.Id, score));
        }
        var expected = best.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).Take(50)
            .Select((kv, i) => new Leaderboard.Entry(players.Single(p => p.Id == kv.Key).Name, kv.Value, (uint)i + 1));
        Assert.Equal(expected, await board.TopAsync(50));
        Assert.Equal(Math.Min(best.Count, Leaderboard.MaxEntries), (await board.TopAsync(1000)).Count);
    }

    [Theory]
    [InlineData(DatabaseRanks.AheadSql)]
    [InlineData(DatabaseRanks.TopSql)]
    public async Task Rank_queries_search_the_rank_index(string sql)
    {
        using var folder = new TempFolder();
        await using var db = new SqliteDatabase(folder.File("scores.db"));
        await Schema.MigrateAsync(db);
        await using var connection = (SqliteConnection)await db.OpenAsync();
        await using var explain = new SqliteCommand("EXPLAIN QUERY PLAN " + sql, connection);
        explain.Parameters.AddWithValue("@best", 5L);
        explain.Parameters.AddWithValue("@id", 1L);
        explain.Parameters.AddWithValue("@limit", 10);
        var plan = new List<string>();
        await using (var reader = await explain.ExecuteReaderAsync())
            while (await reader.ReadAsync()) plan.Add(reader.GetString(3));
        Assert.All(plan.Where(step => step.Contains("players")), step => Assert.Contains("players_rank", step));
        Assert.NotEmpty(plan);
    }

    [Fact]
    public async Task Scores_sent_at_once_are_written_together_and_each_player_keeps_its_highest()
    {
        using var folder = new TempFolder();
        await using var db = new SqliteDatabase(folder.File("scores.db"));
        await Schema.MigrateAsync(db);
        await ConcurrentSubmitsKeepEachPlayersHighestAsync(db);
    }

    /// <summary>
    /// Hundreds of scores at once, several per player (so one group holds a player more than once), and
    /// an unknown player among them: each answer is a best at least its score, and each best is the highest.
    /// </summary>
    internal static async Task ConcurrentSubmitsKeepEachPlayersHighestAsync(Database db)
    {
        var board = new Leaderboard(db);
        var players = new List<ulong>();
        for (var i = 0; i < 20; i++) players.Add((await board.SignInAsync($"p{i}", null, mayCreate: true)).Player!.Id);
        var random = new Random(3);
        var sent = Enumerable.Range(0, 400).Select(_ => (Player: players[random.Next(players.Count)], Score: (long)random.Next(-50, 1000))).ToList();
        var unknown = board.SubmitAsync(999_999, 5);
        var answers = await Task.WhenAll(sent.Select(s => board.SubmitAsync(s.Player, s.Score)));
        await Assert.ThrowsAsync<InvalidOperationException>(() => unknown);
        for (var i = 0; i < sent.Count; i++) Assert.True(answers[i].Best >= sent[i].Score);
        foreach (var player in players)
        {
            var highest = sent.Where(s => s.Player == player).Select(s => (long?)s.Score).Max();
            Assert.Equal(highest, (await board.StandingAsync(player))?.Best);
        }
    }

    [Fact]
    public async Task A_failing_database_answers_unavailable_and_the_session_goes_on()
    {
        using var folder = new TempFolder();
        var db = folder.File("scores.db");
        await using var server = await GameServer.StartAsync(new ServerOptions { Database = db });
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        SignIn(client, "ada");
        await using (var connection = new SqliteConnection($"Data Source={db}"))
        {
            await connection.OpenAsync();
            await new SqliteCommand("DROP TABLE players", connection).ExecuteNonQueryAsync();
        }
        Assert.Equal((int)ErrorCode.Unavailable, client.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 5))).Ec);
        Assert.Equal((int)ErrorCode.Unavailable, client.Request(MessageCode.Leaderboard, null).Ec);
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
    }

    [Fact]
    public async Task A_database_of_a_newer_server_is_refused()
    {
        using var folder = new TempFolder();
        await using (var db = new SqliteDatabase(folder.File("scores.db")))
        {
            await Schema.MigrateAsync(db);
            await using var connection = await db.OpenAsync();
            await using var bump = connection.CreateCommand();
            bump.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (99, 0)";
            await bump.ExecuteNonQueryAsync();
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            GameServer.StartAsync(new ServerOptions { Database = folder.File("scores.db") }));
        Assert.Contains("schema version 99, newer than this server's", e.Message);
    }

    [Theory]
    [InlineData("scores.db", "sqlite ", null)]
    [InlineData("postgres://game:s3cr%40t@127.0.0.1:5499/board?sslmode=disable", "postgresql game@127.0.0.1:5499/board", "s3cr@t")]
    [InlineData("postgresql://game@db.internal/board", "postgresql game@db.internal:5432/board", null)]
    [InlineData("Host=127.0.0.1;Port=5498;Username=game;Password=s3cret;Database=board", "postgresql game@127.0.0.1:5498/board", "s3cret")]
    public async Task A_database_setting_names_its_engine_and_never_shows_the_password(string setting, string described, string? password)
    {
        await using var db = Database.FromSetting(setting);
        Assert.StartsWith(described, db.Description);
        if (password is null) return;
        Assert.DoesNotContain(password, db.Description);
        Assert.Equal(password, PostgresDatabase.Parse(setting).Password);
    }
}
