using System.Text;
using Game.Native;
using Server;

namespace GameHost.Server.Tests;

public class GameServerTests
{
    private static byte[] Message(Action<ProtoWriter> write)
    {
        var w = new ProtoWriter();
        write(w);
        return w.ToArray();
    }

    [Fact]
    public async Task Signed_in_players_submit_scores_and_read_the_ranked_board_over_encryption()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal("127.0.0.1", server.Address.Host);
        var alice = new ProtocolClient(server.Address);
        var bob = new ProtocolClient(server.Address);
        alice.Handshake();
        bob.Handshake();
        Assert.True(alice.Codec.IsActive);

        var signIn = alice.Request(MessageCode.SignIn, Message(w => w.String(1, "alice")));
        Assert.Equal((0, "alice"), (signIn.Ec, Encoding.UTF8.GetString((byte[])ProtocolClient.Fields(signIn.Payload)[2][0])));
        bob.Request(MessageCode.SignIn, Message(w => w.String(1, "bob")));

        var first = ProtocolClient.Fields(alice.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 50))).Payload);
        Assert.Equal((50L, 1L), ((long)first[1][0], (long)first[2][0]));
        var bobs = ProtocolClient.Fields(bob.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 80))).Payload);
        Assert.Equal((80L, 1L), ((long)bobs[1][0], (long)bobs[2][0]));
        var lower = ProtocolClient.Fields(alice.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 10))).Payload);
        Assert.Equal((50L, 2L), ((long)lower[1][0], (long)lower[2][0])); // best is kept

        var board = ProtocolClient.Fields(alice.Request(MessageCode.Leaderboard, Message(w => w.Varint(1, 10))).Payload);
        var entries = board[1].Select(e => ProtocolClient.Fields((byte[])e))
            .Select(f => $"{(long)f[3][0]} {Encoding.UTF8.GetString((byte[])f[1][0])} {(long)f[2][0]}");
        Assert.Equal(["1 bob 80", "2 alice 50"], entries);

        var ping = ProtocolClient.Fields(bob.Request(MessageCode.Ping, Message(w => w.Int(1, -5))).Payload);
        Assert.Equal(-5L, (long)ping[1][0]);
        Assert.True((long)ping[2][0] > 0);
        Assert.Equal(0, alice.Invalid + bob.Invalid);
    }

    [Theory]
    [InlineData(false, MessageCode.Ping, null, ErrorCode.HandshakeRequired)]
    [InlineData(false, MessageCode.Hello, new byte[] { 0x0A, 0x02, 0x04, 0x00 }, ErrorCode.BadRequest)]
    [InlineData(true, MessageCode.Hello, new byte[] { }, ErrorCode.AlreadyEncrypted)]
    [InlineData(true, MessageCode.SubmitScore, new byte[] { 0x08, 0x01 }, ErrorCode.NotSignedIn)]
    [InlineData(true, MessageCode.SignIn, new byte[] { 0x0A, 0x00 }, ErrorCode.BadRequest)]
    [InlineData(true, MessageCode.SignIn, new byte[] { 0x0A, 0x09 }, ErrorCode.BadRequest)]
    [InlineData(true, (MessageCode)99, null, ErrorCode.UnknownCode)]
    public async Task Bad_requests_get_error_codes_and_no_payload(bool handshake, MessageCode code, byte[]? payload, ErrorCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var client = new ProtocolClient(server.Address);
        if (handshake) client.Handshake();
        var reply = client.Request(code, payload);
        Assert.Equal(((int)expected, (byte[]?)null), (reply.Ec, reply.Payload));
        client.Request(MessageCode.Ping, null); // the connection goes on (plain ping: handshake required, still answered)
    }

    [Theory]
    [InlineData(32, "a", ErrorCode.Ok)]
    [InlineData(33, "a", ErrorCode.BadRequest)]
    [InlineData(32, "\U0001F600", ErrorCode.Ok)]        // characters, not UTF-16 units
    [InlineData(33, "\U0001F600", ErrorCode.BadRequest)]
    public async Task Sign_in_names_have_at_most_32_characters(int count, string character, ErrorCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        var name = string.Concat(Enumerable.Repeat(character, count));
        var reply = client.Request(MessageCode.SignIn, Message(w => w.String(1, " " + name + " ")));
        Assert.Equal((int)expected, reply.Ec);
        if (expected == ErrorCode.Ok) Assert.Equal(name, Encoding.UTF8.GetString((byte[])ProtocolClient.Fields(reply.Payload)[2][0]));
    }

    [Fact]
    public async Task Server_survives_garbage_and_clients_that_vanish()
    {
        await using var server = await TestServer.StartAsync();
        var random = new Random(3);

        var noisy = new ProtocolClient(server.Address);
        for (var i = 0; i < 5; i++) noisy.Socket.Send(RandomBytes(random));
        noisy.Handshake(); // a few bad messages do not end the session

        var vandal = new ProtocolClient(server.Address);
        for (var i = 0; i < 8; i++) vandal.Socket.Send(RandomBytes(random));
        vandal.Pump(() => vandal.IsClosed);
        Assert.Contains("close 1008 too many invalid messages", vandal.Events);

        var oversized = new ProtocolClient(server.Address);
        oversized.Socket.Send(new byte[GameServer.MaxMessageSize + 1]);
        oversized.Pump(() => oversized.IsClosed);
        Assert.Contains("close 1009 message too big", oversized.Events);

        var ghost = new ProtocolClient(server.Address);
        ghost.Socket.Send(ghost.Codec.Encode(1, 0, (uint)MessageCode.Hello, 0, 0, 0, null)[..10]); // half a packet, then gone
        ghost.Socket.Close();
        ghost.Pump(() => ghost.IsClosed);

        var late = new ProtocolClient(server.Address);
        late.Handshake();
        Assert.Equal(0, late.Request(MessageCode.Ping, null).Ec);
        Assert.Equal(0, noisy.Request(MessageCode.Ping, null).Ec);
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 200)];
        random.NextBytes(bytes);
        return bytes;
    }
}
