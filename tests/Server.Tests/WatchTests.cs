/*
 * Checks that a client watching the board gets the new top entries when another client's score
 * changes them. WatchAcross holds the whole scenario and takes two addresses, one to watch at and
 * one to submit at. The tests run it within one server, between two servers joined by PostgreSQL,
 * and between two joined by Redis. Pushes are picked out of the packets the client has received
 * and decoded into short strings.
 */
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>Watching the board: the top 10 pushed when it changes, from whichever process took the score.</summary>
public class WatchTests
{
    /// <summary>
    /// Field 1 repeats once per entry; inside an entry, field 3 is the rank, 1 the name and 2 the
    /// score, giving "1 bob 20". A payload without entries gives an empty array.
    /// </summary>
    private static string[] Entries(byte[]? payload) =>
        ProtocolClient.Fields(payload).GetValueOrDefault(1, [])
            .Select(e => ProtocolClient.Fields((byte[])e))
            .Select(f => $"{(long)f[3][0]} {System.Text.Encoding.UTF8.GetString((byte[])f[1][0])} {(long)f[2][0]}").ToArray();

    private static ProtocolClient Player(Uri address, string name)
    {
        var client = new ProtocolClient(address);
        client.Handshake();
        client.SignIn(name);
        return client;
    }

    private static void Submit(ProtocolClient client, long score)
    {
        var w = new ProtoWriter();
        w.Int(1, score);
        Assert.Equal(0, client.Request(MessageCode.SubmitScore, w.ToArray()).Ec);
    }

    /// <summary>
    /// A push answers no request, so both its numbers are zero, which sets it apart from the
    /// replies in the same list.
    /// </summary>
    private static Packet[] Pushes(ProtocolClient client) => client.Received.Where(p => p.Ack == 0 && p.ReqId == 0).ToArray();

    /// <summary>
    /// The count covers all pushes since the client connected: 2 means the second one ever, not two
    /// more.
    /// </summary>
    private static string[] NextPush(ProtocolClient client, int count)
    {
        client.Pump(() => Pushes(client).Length >= count);
        var push = Pushes(client)[count - 1];
        Assert.Equal(((uint)MessageCode.WatchBoard, 0), (push.Code, push.Ec));
        return Entries(push.Payload);
    }

    private static void WatchAcross(Uri watchAt, Uri submitAt)
    {
        // The watcher makes the handshake but does not sign in, so watching has to work without a
        // player.
        var watcher = new ProtocolClient(watchAt);
        watcher.Handshake();
        var ada = Player(submitAt, "ada");
        Submit(ada, 10);
        var reply = watcher.Request(MessageCode.WatchBoard, null);
        Assert.Equal(["1 ada 10"], Entries(reply.Payload));

        Submit(Player(submitAt, "bob"), 20);
        Assert.Equal(["1 bob 20", "2 ada 10"], NextPush(watcher, 1));
        // A score below the player's best changes nothing: the next push is the next change.
        Submit(ada, 5);
        Submit(Player(submitAt, "cy"), 30);
        // Had the score of 5 caused a push, that would be the second one, with only bob and ada in
        // it, and this check would fail.
        Assert.Equal(["1 cy 30", "2 bob 20", "3 ada 10"], NextPush(watcher, 2));

        var w = new ProtoWriter();
        w.Varint(1, 0);
        Assert.Equal(0, watcher.Request(MessageCode.WatchBoard, w.ToArray()).Ec);
    }

    [Fact]
    public async Task One_process_pushes_its_own_changes()
    {
        await using var server = await TestServer.StartAsync();
        WatchAcross(server.Address, server.Address);
    }

    [PostgresFact]
    public async Task Without_redis_the_database_tells_the_other_process()
    {
        await using var cluster = await PostgresCluster.StartAsync();
        await cluster.CreateDatabaseAsync("board");
        using var keys = new TempFolder();
        var options = new ServerOptions { Database = cluster.Url("board"), SigningKeyFile = keys.File("gameserver.key") };
        await using var one = await GameServer.StartAsync(options);
        await using var two = await GameServer.StartAsync(options);
        // Makes sure that the route under test is the one in use before the scenario runs.
        Assert.Contains("PostgreSQL", two.ChangeSource);
        WatchAcross(one.Address, two.Address);
    }

    [PostgresRedisFact]
    public async Task With_redis_its_channel_tells_the_other_process()
    {
        await using var cluster = await PostgresCluster.StartAsync();
        await cluster.CreateDatabaseAsync("board");
        await using var redis = await RedisInstance.StartAsync();
        using var keys = new TempFolder();
        var options = new ServerOptions { Database = cluster.Url("board"), Redis = redis.Url, SigningKeyFile = keys.File("gameserver.key") };
        await using var one = await GameServer.StartAsync(options);
        await using var two = await GameServer.StartAsync(options);
        // The database is shared here too, so this shows that Redis is chosen when both are there.
        Assert.Contains("Redis", two.ChangeSource);
        WatchAcross(one.Address, two.Address);
    }
}
