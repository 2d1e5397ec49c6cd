/*
 * Runs a client's WebSocket session until it ends. RunAsync wraps its lifetime and closing log
 * line; ServeAsync reads one message, decodes it, answers it and only then reads the next, so
 * request handlers never overlap. Hello must come first, since HandleAsync refuses other codes
 * until the codec is active. Board pushes enter through Push, outside that loop, so replies,
 * pushes and close frames take turns through _sending. Watching starts in two steps: WatchAsync
 * leaves its read in _joining, and AnswerAsync registers the session after the reply.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Wire;
using Server.Verification;
using Server.Watching;

namespace Server;

/// <summary>
/// One client connection: decodes its packets, answers them, and runs the key agreement in the first
/// exchange. Garbage is skipped (a client that sends only garbage is closed); a client that stays
/// silent or sends a message too slowly is dropped; any network failure ends just this session.
/// </summary>
internal sealed class ClientSession(WebSocket socket, ReadWatchStream network, Leaderboard board, BoardWatch watch, ServerOptions options,
    RequestLimits limits, ScoreVerifier? verifier, ECDsa signingKey, ILogger log, long id, IPAddress? remote) : IBoardWatcher
{
    private const int MaxInvalidInARow = 8;
    // The close handshake waits this long for the peer's answer; a peer that goes on sending (a
    // flood of oversized frames) is cut off then.
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(2);

    // Requests are a few hundred bytes; a bigger message gets a buffer of the size limit only while it
    // is read, so idle connections and floods of oversized frames do not keep 64 KiB each.
    private readonly byte[] _small = new byte[4096];
    private readonly PacketCodec _codec = new();
    /// <summary>
    /// Incremented only while _sending is held, so numbers leave in the order they were given; the
    /// first message sent carries 1.
    /// </summary>
    private uint _seq;
    /// <summary>
    /// Null until a sign-in succeeds; a later successful sign-in on the same connection replaces
    /// it.
    /// </summary>
    private Leaderboard.Player? _player;
    /// <summary>
    /// Set only while a message that outgrew _small is read and decoded; ServeAsync takes a
    /// non-null value to mean that the message is here.
    /// </summary>
    private byte[]? _large;
    private int _created;
    private int _scores;
    /// <summary>
    /// The ending told in the closing log line. This default stands when the peer closes the
    /// connection itself.
    /// </summary>
    private string _end = "closed";
    // Replies and pushes take turns on the socket (and on the codec's sequence).
    private readonly SemaphoreSlim _sending = new(1, 1);
    // The newest top not yet pushed: a watcher that reads slowly is sent the latest, not a backlog.
    private byte[]? _pendingTop;
    /// <summary>
    /// 1 while a PushPendingAsync loop is running, 0 when the next Push has to start one.
    /// </summary>
    private int _pushing;
    /// <summary>
    /// Kept for PushPendingAsync, which has no caller to hand it a token. RunAsync sets it before
    /// any request can make this session a watcher.
    /// </summary>
    private CancellationToken _cancel;
    // A watch request's first answer: the connection becomes a watcher once that answer is sent.
    private BoardWatch.Read? _joining;

    private enum Outcome { Message, Closed, TooBig, TimedOut, Text }

    public async Task RunAsync(CancellationToken cancel)
    {
        var started = Stopwatch.GetTimestamp();
        _cancel = cancel;
        try
        {
            await ServeAsync(cancel);
        }
        finally
        {
            // Runs however the session ended, so the board does not go on holding and pushing to a
            // finished session.
            watch.Unwatch(this);
            // One line a session: who it was and how it ended; never what a credential was.
            log.LogInformation("session {Id} from {Remote} {End} after {Seconds:F1} s: {Player}, {Scores} scores", id, remote, _end,
                Stopwatch.GetElapsedTime(started).TotalSeconds, _player is { } p ? $"player {p.Id} '{p.Name}'" : "not signed in", _scores);
        }
    }

    private async Task ServeAsync(CancellationToken cancel)
    {
        var invalid = 0;
        try
        {
            while (true)
            {
                try
                {
                    // Failures of the transport, and cancellation of the session, come out as
                    // exceptions and go to the outer catch; an outcome is something the peer did
                    // or failed to do in time.
                    var (outcome, count) = await ReceiveAsync(cancel);
                    switch (outcome)
                    {
                        case Outcome.Closed:
                            return;
                        case Outcome.TimedOut:
                            _end = "dropped (no complete message within its deadline)";
                            // The peer has already failed to deliver in time, so no close
                            // handshake is tried with it.
                            socket.Abort();
                            return;
                        case Outcome.Text:
                            _end = "closed (a text message)";
                            await CloseAsync(WebSocketCloseStatus.InvalidMessageType, "binary messages only", cancel);
                            return;
                        case Outcome.TooBig:
                            _end = "closed (message too big)";
                            await CloseAsync(WebSocketCloseStatus.MessageTooBig, "message too big", cancel);
                            return;
                    }
                    if (!_codec.TryDecode((_large ?? _small).AsSpan(0, count), out var packet))
                    {
                        // Seven bad messages in a row are skipped and the eighth closes the
                        // connection; one that decodes sets the count back to 0.
                        if (++invalid < MaxInvalidInARow) continue;
                        _end = "closed (too many invalid messages)";
                        await CloseAsync(WebSocketCloseStatus.PolicyViolation, "too many invalid messages", cancel);
                        return;
                    }
                    invalid = 0;
                    // Let go before answering, because an answer may wait on the database or the
                    // verifier for much longer than the read took. The finally covers the paths
                    // that never get here.
                    _large = null;
                    await AnswerAsync(packet, cancel);
                }
                finally
                {
                    _large = null;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Replaces an ending set earlier: if the close after a text message fails on the
            // network, the log says "gone" and not "closed (a text message)".
            _end = "gone (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Reads one whole message into the small buffer, moving to a large one if it outgrows it. Its
    /// first bytes must come within the idle deadline, the rest within the message deadline.
    /// </summary>
    private async Task<(Outcome, int Count)> ReceiveAsync(CancellationToken cancel)
    {
        // One source per message. The OnBytes callback captures it and it is disposed on return,
        // so the finally below must clear the callback first, or late bytes would call CancelAfter
        // on a disposed source.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(options.IdleTimeout);
        // The first bytes of a message, a frame header even, start its shorter deadline.
        network.OnBytes = () => deadline.CancelAfter(options.MessageTimeout);
        var buffer = _small;
        var count = 0;
        try
        {
            while (true)
            {
                // Reached only with the small buffer full, as a full large one returns TooBig
                // below. A 5000-byte message in one frame is read as 1 byte, then 4095; the 4096
                // are copied over and the last 904 land in the large buffer.
                if (count == buffer.Length)
                {
                    _large = new byte[GameServer.MaxMessageSize];
                    buffer.AsSpan(0, count).CopyTo(_large);
                    buffer = _large;
                }
                // The socket fills the whole buffer (or the frame) before it returns, so a first read of
                // one byte is what tells a started message from a silent client.
                var room = count == 0 ? 1 : Math.Min(buffer.Length, GameServer.MaxMessageSize) - count;
                var r = await socket.ReceiveAsync(buffer.AsMemory(count, room), deadline.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the peer's close. A close frame is a send like any other, so it
                    // waits until a push in progress has left the socket.
                    await _sending.WaitAsync(cancel);
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                    }
                    finally
                    {
                        _sending.Release();
                    }
                    return (Outcome.Closed, 0);
                }
                if (r.MessageType == WebSocketMessageType.Text) return (Outcome.Text, 0);
                count += r.Count;
                // Tested before the size, so a message that ends at exactly 65536 bytes is
                // accepted; one that has filled the buffer with more to come is too big.
                if (r.EndOfMessage) return (Outcome.Message, count);
                if (count == GameServer.MaxMessageSize) return (Outcome.TooBig, 0);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // Only the deadline leads here. When the session's own token was cancelled the filter
            // lets the exception through, and ServeAsync records the session as gone.
            return (Outcome.TimedOut, 0);
        }
        finally
        {
            // The deadline ends with this message.
            network.OnBytes = null;
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(CloseTimeout);
        // True once the semaphore is held. Releasing it after a wait that timed out would let a
        // second sender in beside the one still sending.
        var turn = false;
        try
        {
            // The limit covers waiting for the turn as well as the handshake, so a push stuck on a
            // slow peer cannot hold up the close beyond CloseTimeout.
            await _sending.WaitAsync(limit.Token);
            turn = true;
            await socket.CloseAsync(status, reason, limit.Token);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Abort();
        }
        finally
        {
            if (turn) _sending.Release();
        }
    }

    private async Task AnswerAsync(Packet request, CancellationToken cancel)
    {
        var code = (MessageCode)request.Code;
        // Hello is kept out of HandleAsync because its reply must go out before encryption is
        // switched on, so it sends that reply itself.
        if (code == MessageCode.Hello)
        {
            await HelloAsync(request, cancel);
            return;
        }
        var (ec, payload) = await HandleAsync(code, request.Payload, cancel);
        await ReplyAsync(request, ec, payload, cancel);
        // Registered after the reply, so a push cannot reach the client ahead of the first top. If
        // the reply fails, the exception skips this and the session never becomes a watcher.
        if (_joining is { } first)
        {
            _joining = null;
            watch.Watch(this, first);
        }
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
        byte[] peer;
        // Both the missing field and an unusable key come from the client's bytes, so they are
        // answered with BadRequest. The codec stays inactive and the client may send another
        // Hello.
        try
        {
            peer = ReadSingleBytes(request.Payload);
            var (serverPrivate, pub) = KeyAgreement.CreateKeyPair();
            sessionKey = KeyAgreement.DeriveSessionKey(serverPrivate, peer, isClient: false);
            serverPublic = pub;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            await ReplyAsync(request, ErrorCode.BadRequest, null, cancel);
            return;
        }
        // The signature covers the client's public key along with the server's, which ties it to
        // this exchange: a signature made for another client key does not fit.
        byte[] signature;
        // One key serves every session, and a key object is not promised to be safe across threads.
        lock (signingKey) signature = HelloSignature.Sign(signingKey, peer, serverPublic);
        var w = new ProtoWriter();
        w.Bytes(1, serverPublic);
        w.Bytes(2, signature);
        // The reply goes out in the clear; everything after it is encrypted both ways.
        await ReplyAsync(request, ErrorCode.Ok, w.ToArray(), cancel);
        // The key must be in place before Activate. The client's next message cannot be decoded
        // too early, because the loop reads it only after this method returns, and no push can
        // slip in between, because watching needs an active codec.
        _codec.SetKey(sessionKey);
        _codec.Activate();
    }

    private async Task<(ErrorCode, byte[]?)> HandleAsync(MessageCode code, byte[]? payload, CancellationToken cancel)
    {
        // Stands before the switch, so even an unknown code gets HandshakeRequired until the Hello
        // is done.
        if (!_codec.IsActive) return (ErrorCode.HandshakeRequired, null);
        try
        {
            return code switch
            {
                MessageCode.SignIn => await SignInAsync(payload, cancel),
                MessageCode.SubmitScore => await SubmitAsync(payload, cancel),
                MessageCode.Leaderboard => await TopAsync(payload, cancel),
                MessageCode.WatchBoard => await WatchAsync(payload, cancel),
                MessageCode.Rank => await RankAsync(cancel),
                MessageCode.Ping => Ping(payload),
                _ => (ErrorCode.UnknownCode, null),
            };
        }
        catch (FormatException)
        {
            // Handlers let the readers' FormatException rise to here, so a malformed payload costs
            // the client an error reply and not the connection.
            return (ErrorCode.BadRequest, null);
        }
        catch (DbException e)
        {
            log.LogWarning("database unavailable: {Reason}", e.Message);
            return (ErrorCode.Unavailable, null);
        }
    }

    private async Task<(ErrorCode, byte[]?)> SignInAsync(byte[]? payload, CancellationToken cancel)
    {
        var (raw, credential) = ReadSignIn(payload);
        var name = raw is null ? null : Leaderboard.CleanName(raw);
        // A missing credential passes, as the pattern does not match null; one of the wrong length
        // is refused. This comes before the limiter, so a malformed sign-in is not counted there.
        if (name is null || credential is { Length: not Leaderboard.CredentialSize }) return (ErrorCode.BadRequest, null);
        if (!await limits.TrySignInAsync(id, remote)) return (ErrorCode.TryLater, null);
        // _created grows only when the board reports a new player, so signing in to existing names
        // does not use up the allowance. Requests run one at a time, so the count needs no lock.
        var (player, error) = await board.SignInAsync(name, credential, mayCreate: _created < options.MaxNewPlayersPerConnection, cancel);
        if (player is null) return (error, null);
        if (player.IsNew) _created++;
        // The session keeps who signed in, not the secret it was given.
        _player = player with { Credential = null };
        var w = new ProtoWriter();
        w.Varint(1, player.Id);
        w.String(2, player.Name);
        if (player.Credential is { } issued) w.Bytes(3, issued);
        return (ErrorCode.Ok, w.ToArray());
    }

    private static (string? Name, byte[]? Credential) ReadSignIn(byte[]? payload)
    {
        string? name = null;
        byte[]? credential = null;
        var r = new ProtoReader(payload);
        // Each branch must consume the field's value, or Next would take its bytes for the next
        // tag. A repeated field keeps its last value, and an unknown number or wire type is
        // skipped.
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.LengthDelimited) name = r.ReadString();
            else if (field == 2 && type == ProtoWireType.LengthDelimited) credential = r.ReadBytes().ToArray();
            else r.Skip(type);
        return (name, credential);
    }

    private async Task<(ErrorCode, byte[]?)> SubmitAsync(byte[]? payload, CancellationToken cancel)
    {
        if (_player is null) return (ErrorCode.NotSignedIn, null);
        var (claimed, recording, version) = ReadSubmit(payload);
        // A missing score is told apart from zero: field 1 sent as 0 goes on, while a payload
        // without it is a bad request.
        if (claimed is not { } raw) return (ErrorCode.BadRequest, null);
        var score = (long)raw;
        if (!await limits.TrySubmitAsync(_player.Id)) return (ErrorCode.TryLater, null);
        var spent = "";
        if (verifier is not null)
        {
            var check = await verifier.VerifyAsync(version, recording, score);
            spent = $" verified in {check.CpuMilliseconds:F0} ms";
            // An outcome without a case here falls through and the score is stored, so a new
            // refusing outcome needs its own case.
            switch (check.Outcome)
            {
                case ScoreVerifier.Outcome.Busy:
                    return (ErrorCode.TryLater, null);
                case ScoreVerifier.Outcome.Unavailable:
                    log.LogWarning("session {Id}: score {Score} by player {Player} not verified for now: {Reason}", id, score, _player.Id, check.Reason);
                    return (ErrorCode.Unavailable, null);
                case ScoreVerifier.Outcome.UnknownVersion:
                    log.LogInformation("session {Id}: score {Score} by player {Player} refused: no game of version '{Version}'", id, score,
                        _player.Id, version);
                    return (ErrorCode.UnknownVersion, null);
                case ScoreVerifier.Outcome.NotVerified:
                    log.LogInformation("session {Id}: score {Score} by player {Player} not verified: {Reason}", id, score, _player.Id, check.Reason);
                    return (ErrorCode.NotVerified, null);
            }
        }
        var (best, rank) = await board.SubmitAsync(_player.Id, score, cancel);
        _scores++;
        // A rank beyond BoardWatch.Size needs no announcement. The test looks at the rank alone,
        // so a top player's score is announced even when it does not beat their best.
        if (rank <= BoardWatch.Size) await watch.AnnounceAsync();
        log.LogInformation("session {Id}: score {Score} by player {Player} '{Name}'{Verified}, best {Best}, rank {Rank}", id, score, _player.Id,
            _player.Name, spent, best, rank);
        var w = new ProtoWriter();
        w.Int(1, best);
        w.Varint(2, rank);
        return (ErrorCode.Ok, w.ToArray());
    }

    private static (ulong? Score, byte[]? Recording, string? Version) ReadSubmit(byte[]? payload)
    {
        ulong? score = null;
        byte[]? recording = null;
        string? version = null;
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.Varint) score = r.ReadVarint();
            else if (field == 2 && type == ProtoWireType.LengthDelimited) recording = r.ReadBytes().ToArray();
            else if (field == 3 && type == ProtoWireType.LengthDelimited) version = r.ReadString();
            else r.Skip(type);
        return (score, recording, version);
    }

    private async Task<(ErrorCode, byte[]?)> TopAsync(byte[]? payload, CancellationToken cancel)
    {
        // The minimum is taken on the unsigned 64-bit value before the cast, so a request for
        // 5000000000 entries becomes MaxEntries and does not overflow the int. Without the field
        // the limit is 10.
        var limit = (int)Math.Min(ReadVarint(payload, 1) ?? 10, Leaderboard.MaxEntries);
        return (ErrorCode.Ok, BoardWatch.Encode(await board.TopAsync(limit, cancel)));
    }

    private async Task<(ErrorCode, byte[]?)> RankAsync(CancellationToken cancel)
    {
        if (_player is null) return (ErrorCode.NotSignedIn, null);
        var w = new ProtoWriter();
        // The pattern does not match null, so a player without a standing gets Ok with an empty
        // payload, not an error.
        if (await board.StandingAsync(_player.Id, cancel) is var (best, rank))
        {
            w.Int(1, best);
            w.Varint(2, rank);
        }
        return (ErrorCode.Ok, w.ToArray());
    }

    private async Task<(ErrorCode, byte[]?)> WatchAsync(byte[]? payload, CancellationToken cancel)
    {
        // Only an explicit 0 stops watching. A payload without the field yields null, which is not
        // equal to 0, and so starts it.
        if (ReadVarint(payload, 1) == 0)
        {
            watch.Unwatch(this);
            return (ErrorCode.Ok, null);
        }
        var first = await watch.ReadAsync(cancel);
        _joining = first;
        return (ErrorCode.Ok, first.Top);
    }

    public void Push(byte[] top)
    {
        // Stored before the flag is tried, so a loop already running finds it. If B and C arrive
        // while A is being sent, C overwrites B and the client gets A, then C.
        Volatile.Write(ref _pendingTop, top);
        // The old value 0 means no loop was running and this call starts one. The task is not
        // awaited, so the caller never waits for a slow socket.
        if (Interlocked.Exchange(ref _pushing, 1) == 0) _ = PushPendingAsync();
    }

    /// <summary>
    /// Sends pending tops until none is left. An exception ends it with _pushing still 1, so later
    /// calls to Push store their top but start no new loop on the ending session.
    /// </summary>
    private async Task PushPendingAsync()
    {
        try
        {
            do
            {
                // Taking the top also clears it, so it is sent once; a newer one stored during the
                // send is found on the next turn.
                while (Interlocked.Exchange(ref _pendingTop, null) is { } top)
                {
                    await _sending.WaitAsync(_cancel);
                    try
                    {
                        // A push: no request, so ack and reqid are 0.
                        var message = _codec.Encode(++_seq, 0, (uint)MessageCode.WatchBoard, 0, 0, (int)ErrorCode.Ok, top);
                        await socket.SendAsync(message, WebSocketMessageType.Binary, true, _cancel);
                    }
                    finally
                    {
                        _sending.Release();
                    }
                }
                // A Push that saw 1 just before this write started no loop, so the pending top is
                // checked again. If another Push comes in after the write, the exchange lets just
                // one of the two go on.
                Volatile.Write(ref _pushing, 0);
                // A top that came after the last look and before the flag was cleared.
            } while (Volatile.Read(ref _pendingTop) is not null && Interlocked.Exchange(ref _pushing, 1) == 0);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException
                                      or InvalidOperationException)
        {
            // The session is ending; its own loop reports how.
        }
    }

    /// <summary>The last varint of <paramref name="wanted"/> in the message, or null when it has none.</summary>
    private static ulong? ReadVarint(byte[]? payload, int wanted)
    {
        ulong? value = null;
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == wanted && type == ProtoWireType.Varint) value = r.ReadVarint();
            else r.Skip(type);
        return value;
    }

    private static (ErrorCode, byte[]?) Ping(byte[]? payload)
    {
        var w = new ProtoWriter();
        // Echoes the client's number, or 0 when it sent none, so that it can match the answer to
        // its ping; field 2 is the server's clock in Unix milliseconds.
        w.Int(1, (long)(ReadVarint(payload, 1) ?? 0));
        w.Int(2, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        return (ErrorCode.Ok, w.ToArray());
    }

    /// <summary>
    /// Returns at the first field 1, unlike the other readers here, which keep the last. The
    /// exception for a missing one becomes BadRequest in HelloAsync.
    /// </summary>
    private static byte[] ReadSingleBytes(byte[]? payload)
    {
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
            if (field == 1 && type == ProtoWireType.LengthDelimited) return r.ReadBytes().ToArray();
            else r.Skip(type);
        throw new FormatException("field 1 missing");
    }

    private async Task ReplyAsync(Packet request, ErrorCode ec, byte[]? payload, CancellationToken cancel)
    {
        await _sending.WaitAsync(cancel);
        try
        {
            // Encoded while holding the turn, not before it: otherwise a push could take a later
            // sequence number and still be sent first. The request's Seq and ReqId go back with
            // the reply so the client can pair them.
            var message = _codec.Encode(++_seq, request.Seq, request.Code, 0, request.ReqId, (int)ec, payload);
            await socket.SendAsync(message, WebSocketMessageType.Binary, true, cancel);
        }
        finally
        {
            _sending.Release();
        }
    }
}
