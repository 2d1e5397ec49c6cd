/*
 * Runs a real server on short deadlines or small limits and checks that a misbehaving client is
 * cut off while ordinary use goes on. Raw sockets send the broken frames, and a ProtocolClient
 * sends well-formed requests beside them or in their place. Each test starts its own server, so
 * limits and deadlines set in one do not touch another.
 */
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>Clients that hold connections open, create players in bulk or send messages of every size.</summary>
public class AbuseTests
{
    /// <summary>
    /// Polls until the server has closed the socket and fails after 20 seconds. The callback runs
    /// once per round, before the 100 ms pause, so it also sets the pace at which a slow client
    /// feeds its bytes.
    /// </summary>
    private static async Task WaitUntilClosed(RawWebSocket socket, Func<Task>? meanwhile = null)
    {
        var give_up = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!socket.IsClosed)
        {
            Assert.True(DateTime.UtcNow < give_up, "the server kept the connection");
            if (meanwhile is not null) await meanwhile();
            await Task.Delay(100);
        }
    }

    // The deadline that is not meant to drop the client is longer than the test waits.
    [Theory]
    [InlineData("silent after the upgrade", 1, 60)]
    [InlineData("a frame header announcing 60000 bytes, then nothing", 60, 1)]      // a message begun, though no payload came
    [InlineData("a frame header announcing 100 bytes, then nothing", 60, 1)]
    [InlineData("a 60000-byte frame fed one byte every 100 ms", 60, 1)]
    public async Task Silent_and_slow_clients_are_dropped_while_a_talking_client_stays(string client, int idleSeconds, int messageSeconds)
    {
        await using var server = await TestServer.StartAsync(new ServerOptions
        {
            IdleTimeout = TimeSpan.FromSeconds(idleSeconds),
            MessageTimeout = TimeSpan.FromSeconds(messageSeconds),
        });
        // The talker shares the server and its deadlines with the bad client, so a server that
        // simply dropped everyone would fail the test.
        var talker = new ProtocolClient(server.Address);
        talker.Handshake();
        using var socket = await RawWebSocket.OpenAsync(server.Address);
        // The label picks the announced length: only the row containing "100 bytes" gets 100, the
        // other two get 60000. The silent row sends nothing after the upgrade.
        if (client != "silent after the upgrade") await socket.SendAsync(RawWebSocket.FrameHeader(client.Contains("100 bytes") ? (ushort)100 : (ushort)60_000));
        var feed = client.Contains("fed");
        // Deadlines are per message: a client that keeps talking outlives them.
        await WaitUntilClosed(socket, async () =>
        {
            // At one byte per 100 ms the 60000-byte frame would need 100 minutes, so arriving
            // bytes must not extend the one-second message deadline.
            if (feed) await socket.SendAsync([0x55]);
            Assert.Equal(0, talker.Request(MessageCode.Ping, null).Ec);
        });
        Assert.False(talker.IsClosed);
    }

    [Fact]
    public async Task A_text_message_is_answered_with_a_close()
    {
        await using var server = await TestServer.StartAsync();
        using var client = new System.Net.WebSockets.ClientWebSocket();
        await client.ConnectAsync(server.Address, CancellationToken.None);
        // The upgrade succeeds and the text frame is well formed, so its type is the only ground
        // for the close.
        await client.SendAsync("hello"u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var r = await client.ReceiveAsync(new byte[64], limit.Token);
        Assert.Equal((System.Net.WebSockets.WebSocketMessageType.Close, System.Net.WebSockets.WebSocketCloseStatus.InvalidMessageType, "binary messages only"),
            (r.MessageType, client.CloseStatus, client.CloseStatusDescription));
    }

    [Fact]
    public async Task A_connection_creates_a_bounded_number_of_players_but_signs_in_as_existing_ones()
    {
        await using var server = await TestServer.StartAsync(new ServerOptions { MaxNewPlayersPerConnection = 3 });
        var one = new ProtocolClient(server.Address);
        one.Handshake();
        var credentials = new Dictionary<string, byte[]>();
        int SignIn(ProtocolClient c, string name)
        {
            // The dictionary yields null for a name not yet signed in, so the first attempt
            // carries no credential and later ones present the stored one.
            var reply = c.Request(MessageCode.SignIn, ProtocolClient.SignInMessage(name, credentials.GetValueOrDefault(name)));
            if (ProtocolClient.Fields(reply.Payload).TryGetValue(3, out var issued)) credentials[name] = (byte[])issued[0];
            return reply.Ec;
        }
        // a, b and c use up the three creations and d is refused as a fourth. a and c then pass
        // because their credentials identify existing players, which cost nothing.
        Assert.Equal([0, 0, 0, (int)ErrorCode.TooManyPlayers, 0, 0],
            new[] { "a", "b", "c", "d", "a", "c" }.Select(n => SignIn(one, n)));
        var other = new ProtocolClient(server.Address);
        other.Handshake();
        // The refused d left no credential behind, so here it is created on the new connection's
        // own allowance; b signs in with the credential issued on the first connection.
        Assert.Equal([0, 0], new[] { "d", "b" }.Select(n => SignIn(other, n)));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(30_000)]
    [InlineData(GameServer.MaxMessageSize)]
    public async Task Messages_of_every_size_up_to_the_limit_are_answered(int messageSize)
    {
        await using var server = await TestServer.StartAsync();
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        // A ping padded with an unknown field (2) so the encrypted message is exactly messageSize bytes.
        var probe = new PacketCodec();
        probe.SetKey(new byte[32]);
        probe.Activate();
        // Encoding an empty payload with an active codec measures what header and encryption add,
        // so the test holds no fixed number for it.
        var overhead = probe.Encode(0, 0, 0, 0, 0, 0, []).Length;
        var payloadSize = messageSize - overhead;
        // The field takes one tag byte, a length of one to three bytes and the padding. For a
        // payload of 1000, 999 remain after the tag, the length takes 2, and the padding is 997: 1
        // + 2 + 997 = 1000.
        var padding = payloadSize - 1 - (payloadSize - 1 < 129 ? 1 : payloadSize - 1 < 16386 ? 2 : 3);
        var w = new ProtoWriter();
        w.Bytes(2, new byte[padding]);
        // Checks the size arithmetic before sending, so a wrong padding fails here and not as a
        // test of some other size.
        Assert.Equal(messageSize, overhead + w.ToArray().Length);
        Assert.Equal(0, client.Request(MessageCode.Ping, w.ToArray()).Ec);
        // A second, small ping shows that the large message was consumed whole and the connection
        // is still in step.
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
    }
}
