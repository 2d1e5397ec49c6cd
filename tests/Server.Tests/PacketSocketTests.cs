/*
 * Drives the Lua-facing PacketSocket through its whole life: connecting, exchanging keys, sending
 * packets, closing and disposal. The script in Recorder turns each event into a text row, and its
 * first number tells the kind: 1 opened, 2 closed, 3 error, 4 packet. Tests run a script, step the
 * engine loop until a condition holds, and then compare the rows. The peer is either the sample
 * server or a small WebSocket server that sends a fixed series of messages.
 */
using System.Net.WebSockets;
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>PacketSocket driven by Lua against the sample server and against scripted servers.</summary>
[Collection(EngineCollection.Name)]
public class PacketSocketTests : IDisposable
{
    private readonly ScriptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Records every event as a row "evt|arg|arg|..." with nil payloads as "nil" and strings quoted.</summary>
    private const string Recorder = """
        pb, net, cext = require('cext.pb'), require('cext.net'), require('cext')
        events = {}
        function record(...)
          local n, row = select('#', ...), {}
          for i = 1, n do
            local v = select(i, ...)
            row[i] = type(v) == 'string' and ('"' .. v .. '"') or tostring(v)
          end
          if select(1, ...) == 4 and n < 8 then row[8] = 'nil' end
          events[#events + 1] = table.concat(row, '|')
          if on_event then on_event(...) end
        end
        """;

    [Fact]
    public async Task Encrypted_session_with_the_sample_server()
    {
        await using var server = await TestServer.StartAsync();
        // The script must follow Recorder, which defines record and the modules. A packet with
        // code 1 is the answer to hello: it carries the server's key, from which the shared key is
        // derived and switched on before anything else is sent. Later packets are filed in replies
        // under their request id. The Lua braces are spaced apart because a double brace starts an
        // interpolation here.
        _w.Run(Recorder + "\n" + $$"""
            KeyMsg = { {1, 'key', 'bytes'} }
            local private, public = net.keypair()
            sock = Host.Game.PacketSocket(record)
            function on_event(evt, seq, ack, code, flags, ec, reqid, payload)
              if evt == 4 and code == 1 then
                sock:EncryptSetKey(net.derive(private, pb.decode(KeyMsg, payload).key, true))
                sock:EncryptActive()
                encrypted = true
              elseif evt == 4 then
                replies[reqid] = { ec = ec, payload = payload, ack = ack }
              end
            end
            replies = {}
            sock:Connect('127.0.0.1', {{server.Address.Port}})
            function hello() sock:Send(1, 0, 1, 0, 100, pb.encode(KeyMsg, { key = public })) end
            """);
        _w.StepUntil("#events >= 1");
        Assert.Equal("1", _w.Run("return events[1]")[0]);

        // Sent only after the open event was seen, since hello needs an open connection.
        _w.Run("hello()");
        // Requests must wait for this flag, or they would leave before encryption is switched on.
        _w.StepUntil("encrypted");
        _w.Run("""
            sock:Send(2, 1, 4, 0, 1, nil)                                           -- board while empty: empty payload
            sock:Send(3, 1, 3, 0, 2, pb.encode({ {1, 'score', 'int64'} }, { score = 5 })) -- not signed in: no payload
            sock:Send(4, 1, 2, 0, 3, pb.encode({ {1, 'name', 'string'} }, { name = 'lua' }))
            sock:Send(5, 1, 3, 0, 4, pb.encode({ {1, 'score', 'int64'} }, { score = 42 }))
            sock:Send(6, 1, 5, 0, 5, '')                                             -- ping with an empty payload
            """);
        // Waiting for the fifth reply alone is enough because the server answers in the order of
        // the requests.
        _w.StepUntil("replies[5] ~= nil");
        var result = _w.Run("""
            local signed = pb.decode({ {1, 'id', 'uint64'}, {2, 'name', 'string'} }, replies[3].payload)
            local score = pb.decode({ {1, 'best', 'int64'}, {2, 'rank', 'uint32'} }, replies[4].payload)
            return replies[1].payload, replies[2].ec, replies[2].payload, signed.name, score.best, score.rank,
              replies[5].ec, replies[5].ack
            """);
        // The empty board gives an empty string while the refused score gives nil, so the two stay
        // distinct in Lua. The final 6 is the ack, equal to the sequence number the ping was sent
        // with.
        Assert.Equal(new object?[] { "", (long)ErrorCode.NotSignedIn, null, "lua", 42L, 1L, 0L, 6L }, result);

        _w.Run("sock:Close()");
        _w.StepUntil("events[#events]:sub(1, 1) == '2'");
        // Kind 2, close code 1000 for a normal closure, and an empty reason.
        Assert.Equal("2|1000|\"\"", _w.Run("return events[#events]")[0]);
        // A closed socket cannot be connected again; the attempt raises a Lua error, which pcall
        // turns into false.
        Assert.Equal(false, _w.Run("return (pcall(function() sock:Connect('127.0.0.1', 1) end))")[0]);
        // A second Dispose must do nothing and raise no error.
        _w.Run("sock:Dispose() sock:Dispose()");
    }

    [Fact]
    public async Task Garbage_is_reported_and_the_next_packets_decode_as_usual()
    {
        // This codec is given no key, so its packets travel in plain form, as the script's socket
        // expects before EncryptActive.
        var plain = new PacketCodec();
        await using var peer = await TestKestrel.WebSocket(async socket =>
        {
            // Three bytes are too few for a packet; they must give one error event and leave the
            // connection open.
            await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, default);
            // A text message must be valid UTF-8: every byte of this packet is below 0x80.
            await socket.SendAsync(plain.Encode(7, 8, 9, 10, 11, 12, "hi"u8.ToArray()), WebSocketMessageType.Text, true, default);
            await socket.SendAsync(plain.Encode(1, 2, 3, 4, 5, 6, null), WebSocketMessageType.Binary, true, default);
            await socket.SendAsync(plain.Encode(1, 2, 3, 4, 5, 6, []), WebSocketMessageType.Binary, true, default);
            await socket.CloseAsync((WebSocketCloseStatus)4000, "bye", default);
        });
        _w.Run(Recorder + "\n" + $"sock = Host.Game.PacketSocket(record) sock:Connect('127.0.0.1', {peer.Port})");
        // Six events: the open, the error, three packets and the close.
        _w.StepUntil("#events >= 6");
        // The last two numbers change places: Encode takes the request id 11 before the error code
        // 12, while the event reports the error code first. The final two packets differ only in
        // their payload, null or empty, and arrive as nil and "".
        Assert.Equal(new object?[] { "1", "3|\"invalid message\"", "4|7|8|9|10|12|11|\"hi\"", "4|1|2|3|4|6|5|nil",
            "4|1|2|3|4|6|5|\"\"", "2|4000|\"bye\"" }, _w.Run("return table.unpack(events)"));
    }

    [Fact]
    public async Task No_event_reaches_the_script_after_dispose()
    {
        // Completed by the peer once its receive returns, which tells the test that the client's
        // close has arrived.
        var closedByClient = new TaskCompletionSource();
        await using var peer = await TestKestrel.WebSocket(async socket =>
        {
            await socket.SendAsync(new PacketCodec().Encode(1, 0, 0, 0, 0, 0, null), WebSocketMessageType.Binary, true, default);
            // The script sends no packets, so this waits until Dispose starts the close.
            var r = await socket.ReceiveAsync(new byte[16], default);
            if (r.MessageType == WebSocketMessageType.Close) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", default);
            closedByClient.TrySetResult();
        });
        _w.Run(Recorder + "\n" + $"sock = Host.Game.PacketSocket(record) sock:Connect('127.0.0.1', {peer.Port})");
        _w.StepUntil("#events >= 1");
        var before = _w.Run("return #events")[0];
        _w.Run("sock:Dispose()");
        _w.StepUntil(() => closedByClient.Task.IsCompleted, "the close that Dispose starts");
        // Ten more frames give an event that was still queued the chance to reach the script
        // before the count is compared.
        for (var i = 0; i < 10; i++) _w.Loop.Step(1f / 60);
        Assert.Equal(before, _w.Run("return #events")[0]);
    }

    [Fact]
    public async Task A_socket_without_event_function_ignores_everything()
    {
        var served = new TaskCompletionSource();
        await using var peer = await TestKestrel.WebSocket(async socket =>
        {
            // An invalid message and a close would both raise events, so both paths meet the
            // missing function.
            await socket.SendAsync(new byte[] { 9 }, WebSocketMessageType.Binary, true, default);
            // CloseAsync returns only after the client has answered the close, so served also
            // shows that the client handled it.
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", default);
            served.TrySetResult();
        });
        _w.Run($"sock = Host.Game.PacketSocket(nil) sock:Connect('127.0.0.1', {peer.Port})");
        _w.StepUntil(() => served.Task.IsCompleted, "the server's messages");
        for (var i = 0; i < 10; i++) _w.Loop.Step(1f / 60);
        _w.Run("sock:Dispose()");
        // A call to the nil function would have been logged as an error, so an empty log shows the
        // events were dropped.
        Assert.Empty(_w.Log.Messages(Engine.LogLevel.Error));
    }
}
