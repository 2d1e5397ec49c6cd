using System.Net.WebSockets;
using Game.Native;

namespace Server;

/// <summary>
/// One client connection: decodes its packets, answers them, and runs the key agreement in the first
/// exchange. Garbage is skipped (a client that sends only garbage is closed); any network failure
/// ends just this session.
/// </summary>
internal sealed class ClientSession(WebSocket socket, Leaderboard board, ILogger log)
{
    private const int MaxInvalidInARow = 8;

    private readonly PacketCodec _codec = new();
    private uint _seq;
    private Leaderboard.Player? _player;

    public async Task RunAsync(CancellationToken cancel)
    {
        var buffer = new byte[GameServer.MaxMessageSize];
        var invalid = 0;
        try
        {
            while (true)
            {
                var (count, closed) = await ReceiveAsync(buffer, cancel);
                if (closed) return;
                if (count < 0)
                {
                    await socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", cancel);
                    return;
                }
                if (!_codec.TryDecode(buffer.AsSpan(0, count), out var packet))
                {
                    if (++invalid < MaxInvalidInARow) continue;
                    await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many invalid messages", cancel);
                    return;
                }
                invalid = 0;
                await AnswerAsync(packet, cancel);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            log.LogInformation("client gone: {Reason}", e.Message);
        }
    }

    /// <summary>Reads one whole message; count -1 when it is over the size limit.</summary>
    private async Task<(int Count, bool Closed)> ReceiveAsync(byte[] buffer, CancellationToken cancel)
    {
        var count = 0;
        while (true)
        {
            if (count == buffer.Length) return (-1, false);
            var r = await socket.ReceiveAsync(buffer.AsMemory(count), cancel);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                return (0, true);
            }
            count += r.Count;
            if (r.EndOfMessage) return (count, false);
        }
    }

    private async Task AnswerAsync(Packet request, CancellationToken cancel)
    {
        var code = (MessageCode)request.Code;
        if (code == MessageCode.Hello)
        {
            await HelloAsync(request, cancel);
            return;
        }
        var (ec, payload) = Handle(code, request.Payload);
        await ReplyAsync(request, ec, payload, cancel);
    }

    private async Task HelloAsync(Packet request, CancellationToken cancel)
    {
        if (_codec.IsActive)
        {
            await ReplyAsync(request, ErrorCode.AlreadyEncrypted, null, cancel);
            return;
        }
        byte[] sessionKey;
        byte[] serverPublic;
        try
        {
            var peer = ReadSingleBytes(request.Payload);
            var (serverPrivate, pub) = KeyAgreement.CreateKeyPair();
            sessionKey = KeyAgreement.DeriveSessionKey(serverPrivate, peer, isClient: false);
            serverPublic = pub;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            await ReplyAsync(request, ErrorCode.BadRequest, null, cancel);
            return;
        }
        var w = new ProtoWriter();
        w.Bytes(1, serverPublic);
        // The reply goes out in the clear; everything after it is encrypted both ways.
        await ReplyAsync(request, ErrorCode.Ok, w.ToArray(), cancel);
        _codec.SetKey(sessionKey);
        _codec.Activate();
    }

    private (ErrorCode, byte[]?) Handle(MessageCode code, byte[]? payload)
    {
        if (!_codec.IsActive) return (ErrorCode.HandshakeRequired, null);
        try
        {
            return code switch
            {
                MessageCode.SignIn => SignIn(payload),
                MessageCode.SubmitScore => Submit(payload),
                MessageCode.Leaderboard => Top(payload),
                MessageCode.Ping => Ping(payload),
                _ => (ErrorCode.UnknownCode, null),
            };
        }
        catch (FormatException)
        {
            return (ErrorCode.BadRequest, null);
        }
    }

    private (ErrorCode, byte[]?) SignIn(byte[]? payload)
    {
        string? name = null;
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.LengthDelimited) name = r.ReadString();
            else r.Skip(type);
        var player = name is null ? null : board.SignIn(name);
        if (player is null) return (ErrorCode.BadRequest, null);
        _player = player;
        var w = new ProtoWriter();
        w.Varint(1, player.Id);
        w.String(2, player.Name);
        return (ErrorCode.Ok, w.ToArray());
    }

    private (ErrorCode, byte[]?) Submit(byte[]? payload)
    {
        if (_player is null) return (ErrorCode.NotSignedIn, null);
        long? score = null;
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.Varint) score = (long)r.ReadVarint();
            else r.Skip(type);
        if (score is null) return (ErrorCode.BadRequest, null);
        var (best, rank) = board.Submit(_player, score.Value);
        var w = new ProtoWriter();
        w.Int(1, best);
        w.Varint(2, rank);
        return (ErrorCode.Ok, w.ToArray());
    }

    private (ErrorCode, byte[]?) Top(byte[]? payload)
    {
        var limit = 10;
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.Varint) limit = (int)Math.Min(r.ReadVarint(), Leaderboard.MaxEntries);
            else r.Skip(type);
        var w = new ProtoWriter();
        var entry = new ProtoWriter();
        foreach (var e in board.Top(limit))
        {
            entry.Clear();
            entry.String(1, e.Name);
            entry.Int(2, e.Score);
            entry.Varint(3, e.Rank);
            w.Bytes(1, entry.Written);
        }
        return (ErrorCode.Ok, w.ToArray());
    }

    private static (ErrorCode, byte[]?) Ping(byte[]? payload)
    {
        long clientTime = 0;
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.Varint) clientTime = (long)r.ReadVarint();
            else r.Skip(type);
        var w = new ProtoWriter();
        w.Int(1, clientTime);
        w.Int(2, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return (ErrorCode.Ok, w.ToArray());
    }

    private static byte[] ReadSingleBytes(byte[]? payload)
    {
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.LengthDelimited) return r.ReadBytes().ToArray();
            else r.Skip(type);
        throw new FormatException("field 1 missing");
    }

    private Task ReplyAsync(Packet request, ErrorCode ec, byte[]? payload, CancellationToken cancel)
    {
        var message = _codec.Encode(++_seq, request.Seq, request.Code, 0, request.ReqId, (int)ec, payload);
        return socket.SendAsync(message, WebSocketMessageType.Binary, true, cancel);
    }
}
