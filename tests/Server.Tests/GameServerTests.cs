/*
 * Exercises the message protocol of the sample server from the client's side: handshake, sign-in,
 * scores, leaderboard and ping. Each test starts a server and talks to it through ProtocolClient,
 * whose Request returns the reply's error code and payload. Payloads are built with ProtoWriter
 * and read back as field numbers mapped to lists of values. Besides the normal session, the tests
 * send malformed keys, names and packets, and then make another request to see that the server
 * still answers.
 */
using System.Text;
using Wire;
using Server;

namespace GameHost.Server.Tests;

public class GameServerTests
{
    /// <summary>
    /// Builds a payload from a callback, so that each call can state its fields in one expression.
    /// </summary>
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
        // Fields maps a field number to the values found for it, so [2][0] is the first value of
        // field 2, here the accepted name as UTF-8 bytes.
        Assert.Equal((0, "alice"), (signIn.Ec, Encoding.UTF8.GetString((byte[])ProtocolClient.Fields(signIn.Payload)[2][0])));
        bob.Request(MessageCode.SignIn, Message(w => w.String(1, "bob")));

        // Field 1 of the reply is the player's best and field 2 the rank, which is 1 while nobody
        // else has a score.
        var first = ProtocolClient.Fields(alice.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 50))).Payload);
        Assert.Equal((50L, 1L), ((long)first[1][0], (long)first[2][0]));
        var bobs = ProtocolClient.Fields(bob.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 80))).Payload);
        Assert.Equal((80L, 1L), ((long)bobs[1][0], (long)bobs[2][0]));
        // A score of 10 leaves the best at 50, and the rank is now 2 because bob has 80.
        var lower = ProtocolClient.Fields(alice.Request(MessageCode.SubmitScore, Message(w => w.Int(1, 10))).Payload);
        Assert.Equal((50L, 2L), ((long)lower[1][0], (long)lower[2][0])); // best is kept

        var board = ProtocolClient.Fields(alice.Request(MessageCode.Leaderboard, Message(w => w.Varint(1, 10))).Payload);
        // Field 1 repeats once per entry, and each value is a nested message with the name in
        // field 1, the best in field 2 and the rank in field 3.
        var entries = board[1].Select(e => ProtocolClient.Fields((byte[])e))
            .Select(f => $"{(long)f[3][0]} {Encoding.UTF8.GetString((byte[])f[1][0])} {(long)f[2][0]}");
        Assert.Equal(["1 bob 80", "2 alice 50"], entries);

        // The ping returns the number it was sent; a negative one also checks that the sign
        // survives both ways.
        var ping = ProtocolClient.Fields(bob.Request(MessageCode.Ping, Message(w => w.Int(1, -5))).Payload);
        Assert.Equal(-5L, (long)ping[1][0]);
        Assert.True((long)ping[2][0] > 0);
        Assert.Equal(0, alice.Invalid + bob.Invalid);
    }

    /// <summary>
    /// In the payloads 0x0A opens field 1 as bytes with a length after it, and 0x08 opens field 1
    /// as a number. So 0x0A, 0x09 promises nine bytes and brings none. The first column says
    /// whether the handshake comes before the request.
    /// </summary>
    [Theory]
    [InlineData(false, MessageCode.Ping, null, ErrorCode.HandshakeRequired)]
    [InlineData(false, MessageCode.Hello, new byte[] { 0x0A, 0x02, 0x04, 0x00 }, ErrorCode.BadRequest)]
    [InlineData(false, MessageCode.Hello, new byte[] { 0x0A, 0x00 }, ErrorCode.BadRequest)]             // an empty key
    [InlineData(false, MessageCode.Hello, new byte[] { 0x0A, 0x01, 0x04 }, ErrorCode.BadRequest)]       // a short one
    [InlineData(false, MessageCode.Hello, new byte[] { 0x0A, 0x05, 0x04 }, ErrorCode.BadRequest)]       // a length past the end
    [InlineData(false, MessageCode.Hello, new byte[] { 0x08, 0x04 }, ErrorCode.BadRequest)]             // field 1 not bytes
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
        // An error reply has a null payload, which is distinct from an empty one.
        Assert.Equal(((int)expected, (byte[]?)null), (reply.Ec, reply.Payload));
        client.Request(MessageCode.Ping, null); // the connection goes on (plain ping: handshake required, still answered)
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, so 32 of them make a string of Length 64 that must still
    /// be accepted.
    /// </summary>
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
        // Repeats a string and not a char, because one char cannot hold the emoji.
        var name = string.Concat(Enumerable.Repeat(character, count));
        // The added spaces bring the longest accepted name to 34 characters on the wire, so the
        // server must trim before it counts.
        var reply = client.Request(MessageCode.SignIn, Message(w => w.String(1, " " + name + " ")));
        Assert.Equal((int)expected, reply.Ec);
        if (expected == ErrorCode.Ok) Assert.Equal(name, Encoding.UTF8.GetString((byte[])ProtocolClient.Fields(reply.Payload)[2][0]));
    }

    /// <summary>
    /// An uncompressed key is the byte 4 and two 32-byte coordinates, 65 bytes in all. Some rows
    /// break the length or the first byte. The point off the curve and the coordinates past the
    /// field have both right, so only a check of the values can refuse them.
    /// </summary>
    public static TheoryData<string, byte[]> HostileKeys => new()
    {
        { "65 zero bytes", new byte[65] },
        { "a point off the curve", [4, .. new byte[63], 1] },
        { "a compressed point", [2, .. Enumerable.Repeat((byte)7, 32)] },
        { "66 bytes", [4, .. Enumerable.Repeat((byte)7, 65)] },
        { "a huge key", [4, .. new byte[60_000]] },
        { "coordinates past the field", [4, .. Enumerable.Repeat((byte)0xFF, 64)] },
    };

    [Theory]
    [MemberData(nameof(HostileKeys))]
    public async Task A_hello_with_a_malformed_key_is_a_bad_request_and_the_connection_can_still_agree(string what, byte[] key)
    {
        await using var server = await TestServer.StartAsync();
        var client = new ProtocolClient(server.Address);
        var reply = client.Request(MessageCode.Hello, Message(w => w.Bytes(1, key)));
        // Compares inside Assert.True so that a failure names the row by its label.
        Assert.True(((int)ErrorCode.BadRequest, (byte[]?)null) == (reply.Ec, reply.Payload), what);
        // The failed hello must leave the connection as it was, so a proper handshake can still
        // follow on it.
        client.Handshake();
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
    }

    /// <summary>
    /// The joiner U+200D is refused between letters, where it is invisible, but accepted between
    /// emoji, which it binds into one picture. Length is counted in code points, not in visible
    /// symbols: 30 letters, a thumb and a skin tone make 32 and pass, while 31 letters with the
    /// same pair make 33 and fail.
    /// </summary>
    public static TheoryData<string, byte[], ErrorCode> HostileNames => new()
    {
        { "empty", [], ErrorCode.BadRequest },
        { "only spaces", "   "u8.ToArray(), ErrorCode.BadRequest },
        { "only wide and no-break spaces", Encoding.UTF8.GetBytes("\u00A0\u3000"), ErrorCode.BadRequest },
        { "a control character", "bell\u0007"u8.ToArray(), ErrorCode.BadRequest },
        { "a right-to-left override", Encoding.UTF8.GetBytes("\u202Enimda"), ErrorCode.BadRequest },
        { "a right-to-left mark", Encoding.UTF8.GetBytes("alice\u200F"), ErrorCode.BadRequest },
        { "a zero-width space", Encoding.UTF8.GetBytes("ali\u200Bce"), ErrorCode.BadRequest },
        { "a joiner between letters", Encoding.UTF8.GetBytes("ali\u200Dce"), ErrorCode.BadRequest },
        { "bytes that are not UTF-8", [0xFF, 0x61, 0xC3], ErrorCode.BadRequest },
        { "a joined emoji", Encoding.UTF8.GetBytes("\U0001F468\u200D\U0001F469\u200D\U0001F467"), ErrorCode.Ok },
        { "an emoji with its skin tone as the 31st and 32nd characters", Encoding.UTF8.GetBytes(new string('a', 30) + "\U0001F44D\U0001F3FD"), ErrorCode.Ok },
        { "the same as the 32nd and 33rd", Encoding.UTF8.GetBytes(new string('a', 31) + "\U0001F44D\U0001F3FD"), ErrorCode.BadRequest },
        { "a right-to-left name", Encoding.UTF8.GetBytes("\u05E9\u05DC\u05D5\u05DD"), ErrorCode.Ok },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public async Task Names_that_read_as_nothing_or_as_another_name_are_refused(string what, byte[] name, ErrorCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var client = new ProtocolClient(server.Address);
        client.Handshake();
        // Written as bytes, not as a string, so that the row with invalid UTF-8 reaches the server
        // unchanged.
        var reply = client.Request(MessageCode.SignIn, Message(w => w.Bytes(1, name)));
        Assert.True((int)expected == reply.Ec, $"{what}: ec {reply.Ec}");
        Assert.Equal(0, client.Request(MessageCode.Ping, null).Ec);
    }

    [Fact]
    public async Task An_accented_name_is_one_name_however_its_letters_are_composed()
    {
        await using var server = await TestServer.StartAsync();
        var first = new ProtocolClient(server.Address);
        first.Handshake();
        // Here the last letter is a single code point; below it is a plain e followed by the
        // combining mark U+0308. The bytes differ, so the second name is found taken only if both
        // are brought to one form first.
        first.SignIn("Zo\u00EB");
        var second = new ProtocolClient(server.Address);
        second.Handshake();
        Assert.Equal((int)ErrorCode.NameTaken, second.Request(MessageCode.SignIn, ProtocolClient.SignInMessage("Zoe\u0308")).Ec);
    }

    [Fact]
    public async Task Server_survives_garbage_and_clients_that_vanish()
    {
        await using var server = await TestServer.StartAsync();
        // A fixed seed gives the same garbage on every run, so a failure can be repeated.
        var random = new Random(3);

        var noisy = new ProtocolClient(server.Address);
        // Five invalid messages stay within what the server tolerates; the eight sent by the next
        // client go beyond it and end that connection.
        for (var i = 0; i < 5; i++) noisy.Socket.Send(RandomBytes(random));
        noisy.Handshake(); // a few bad messages do not end the session

        var vandal = new ProtocolClient(server.Address);
        for (var i = 0; i < 8; i++) vandal.Socket.Send(RandomBytes(random));
        // Pump keeps handling the client's events until the condition holds; without it the close
        // would not be recorded.
        vandal.Pump(() => vandal.IsClosed);
        Assert.Contains("close 1008 too many invalid messages", vandal.Events);

        var oversized = new ProtocolClient(server.Address);
        // One byte over the limit. The size alone is the fault, so the connection closes at once,
        // without the allowance made for invalid messages.
        oversized.Socket.Send(new byte[GameServer.MaxMessageSize + 1]);
        oversized.Pump(() => oversized.IsClosed);
        Assert.Contains("close 1009 message too big", oversized.Events);

        var ghost = new ProtocolClient(server.Address);
        // The first ten bytes of a real hello packet, so the server receives a message that starts
        // properly and stops short.
        ghost.Socket.Send(ghost.Codec.Encode(1, 0, (uint)MessageCode.Hello, 0, 0, 0, null)[..10]); // half a packet, then gone
        ghost.Socket.Close();
        ghost.Pump(() => ghost.IsClosed);

        var late = new ProtocolClient(server.Address);
        late.Handshake();
        // A new client is served after all of the above, so none of it brought the server down.
        Assert.Equal(0, late.Request(MessageCode.Ping, null).Ec);
        // The noisy client is still connected: its count of invalid messages is its own and was
        // not raised by the others.
        Assert.Equal(0, noisy.Request(MessageCode.Ping, null).Ec);
    }

    /// <summary>
    /// Gives 1 to 199 bytes, as the upper bound of Next is exclusive; a message is therefore never
    /// empty.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 200)];
        random.NextBytes(bytes);
        return bytes;
    }
}
