using Microsoft.Extensions.Logging.Abstractions;
using Server;
using Server.Ranking;
using Server.Redis;
using Server.Storage;

namespace GameHost.Server.Tests;

/// <summary>Ranks and the top from a Redis sorted set, the database staying the record.</summary>
public class RedisTests
{
    [RedisFact]
    public async Task Ranks_from_redis_match_the_database_under_ties_and_renames()
    {
        await using var redis = await RedisInstance.StartAsync();
        using var folder = new TempFolder();
        await using var db = new SqliteDatabase(folder.File("scores.db"));
        await Schema.MigrateAsync(db);
        await using var link = await RedisLink.ConnectAsync(redis.Url);
        var fast = new Leaderboard(db, new RedisRanks(db, link, NullLogger.Instance));
        var reference = new Leaderboard(db);
        var players = new List<Leaderboard.Player>();
        for (var i = 0; i < 40; i++) players.Add((await fast.SignInAsync($"p{i}", null, mayCreate: true)).Player!);
        Assert.Null(await fast.StandingAsync(players[0].Id));
        var random = new Random(5);
        for (var i = 0; i < 300; i++)
        {
            var p = players[random.Next(players.Count)];
            // Few distinct scores (negative ones too): many ties, broken by sign-in order.
            var (best, rank) = await fast.SubmitAsync(p.Id, random.Next(-3, 8));
            Assert.Equal(await reference.StandingAsync(p.Id), (best, rank));
            Assert.Equal(await reference.StandingAsync(p.Id), await fast.StandingAsync(p.Id));
        }
        // A rename shows in the top at once: names come from the database.
        await fast.SignInAsync("renamed", players[0].Credential, mayCreate: false);
        Assert.Equal(await reference.TopAsync(100), await fast.TopAsync(100));
        Assert.Equal(await reference.TopAsync(3), await fast.TopAsync(3));
    }

    [RedisFact]
    public async Task An_empty_or_flushed_redis_is_rebuilt_from_the_database_and_meanwhile_the_database_answers()
    {
        await using var redis = await RedisInstance.StartAsync();
        using var folder = new TempFolder();
        var options = new ServerOptions { Database = folder.File("scores.db") };
        // Scores made without Redis, then a server with an empty one.
        await using (var plain = await GameServer.StartAsync(options))
        {
            var client = new ProtocolClient(plain.Address);
            client.Handshake();
            foreach (var (name, score) in new[] { ("ada", 70L), ("bob", 90L), ("cy", 70L) })
            {
                client.SignIn(name);
                Submit(client, score);
            }
        }
        await using (var server = await GameServer.StartAsync(options with { Redis = redis.Url }))
        {
            Assert.Equal(3, await redis.Database.SortedSetLengthAsync(RedisRanks.Key));
            Assert.Contains("Redis", server.RankSource);
            var client = new ProtocolClient(server.Address);
            client.Handshake();
            Assert.Equal(["1 bob 90", "2 ada 70", "3 cy 70"], Board(client));

            // Lost while running: the answers stay right, from the database.
            await redis.FlushAsync();
            client.SignIn("dee");
            Assert.Empty(ProtocolClient.Fields(client.Request(MessageCode.Rank, null).Payload));
            Assert.Equal((80L, 2L), Submit(client, 80));
            var standing = ProtocolClient.Fields(client.Request(MessageCode.Rank, null).Payload);
            Assert.Equal((80L, 2L), ((long)standing[1][0], (long)standing[2][0]));
            Assert.Equal(["1 bob 90", "2 dee 80", "3 ada 70", "4 cy 70"], Board(client));
        }
        // And the next start fills it again.
        await redis.FlushAsync();
        await using (var again = await GameServer.StartAsync(options with { Redis = redis.Url, RebuildRanks = true }))
        {
            Assert.Equal(4, await redis.Database.SortedSetLengthAsync(RedisRanks.Key));
            var client = new ProtocolClient(again.Address);
            client.Handshake();
            Assert.Equal(["1 bob 90", "2 dee 80", "3 ada 70", "4 cy 70"], Board(client));
        }
    }

    [RedisFact]
    public async Task A_server_whose_redis_is_gone_answers_from_the_database_with_its_own_limits()
    {
        var redis = await RedisInstance.StartAsync();
        using var folder = new TempFolder();
        await using var server = await GameServer.StartAsync(new ServerOptions
            { Database = folder.File("scores.db"), Redis = redis.Url, SubmitsPerPlayer = new RateLimit(2, TimeSpan.FromHours(1)) });
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        client.SignIn("ada");
        Assert.Equal((50L, 1L), Submit(client, 50));
        await redis.DisposeAsync();

        var other = new ProtocolClient(server.Address);
        other.Handshake();
        other.SignIn("bob");
        Assert.Equal((70L, 1L), Submit(other, 70));
        Assert.Equal(["1 bob 70", "2 ada 50"], Board(client));
        var standing = ProtocolClient.Fields(client.Request(MessageCode.Rank, null).Payload);
        Assert.Equal((50L, 2L), ((long)standing[1][0], (long)standing[2][0]));
        // This process's own bucket for bob: 2 at once, so the third is refused.
        Assert.Equal((70L, 1L), Submit(other, 60));
        var w = new Wire.ProtoWriter();
        w.Int(1, 80);
        Assert.Equal((int)ErrorCode.TryLater, other.Request(MessageCode.SubmitScore, w.ToArray()).Ec);
    }

    [Theory]
    [InlineData("redis://127.0.0.1:6390/2", "127.0.0.1:6390", null, null, 2)]
    [InlineData("redis://:s%40cret@cache.internal", "cache.internal:6379", null, "s@cret", null)]
    [InlineData("rediss://game:pw@cache:7000", "cache:7000", "game", "pw", null)]
    [InlineData("cache:6379,password=pw", "cache:6379", null, "pw", null)]
    public void Redis_settings_are_read_from_urls_and_configuration_strings(string setting, string endpoint, string? user, string? password, int? db)
    {
        var options = RedisLink.Parse(setting);
        Assert.Equal(endpoint, Assert.Single(options.EndPoints).ToString()!.Replace("Unspecified/", ""));
        Assert.Equal((user, password, db), (options.User, options.Password, options.DefaultDatabase));
        Assert.Equal(setting.StartsWith("rediss:"), options.Ssl);
    }

    [Theory]
    [InlineData("redis://")]
    [InlineData("redis://cache/notanumber")]
    public void Unusable_redis_urls_are_refused(string setting) => Assert.Throws<ArgumentException>(() => RedisLink.Parse(setting));

    private static (long Best, long Rank) Submit(ProtocolClient client, long score)
    {
        var w = new Wire.ProtoWriter();
        w.Int(1, score);
        var reply = client.Request(MessageCode.SubmitScore, w.ToArray());
        Assert.Equal(0, reply.Ec);
        var f = ProtocolClient.Fields(reply.Payload);
        return ((long)f[1][0], (long)f[2][0]);
    }

    internal static string[] Board(ProtocolClient client) =>
        ProtocolClient.Fields(client.Request(MessageCode.Leaderboard, null).Payload).GetValueOrDefault(1, [])
            .Select(e => ProtocolClient.Fields((byte[])e))
            .Select(f => $"{(long)f[3][0]} {System.Text.Encoding.UTF8.GetString((byte[])f[1][0])} {(long)f[2][0]}").ToArray();
}
