/*
 * Drives one client's side of the protocol over a WebSocket. OpenAsync connects, exchanges public
 * keys, switches the codec to the derived session key and signs in; SubmitAsync and RankAsync then
 * send one request each through RequestAsync. The writer, receive buffer and sequence counter are
 * shared by these calls, so a caller must await one request before starting the next.
 */
using System.Net.WebSockets;
using Wire;

namespace BoardLoad;

/// <summary>One encrypted connection signed in as a seeded player; one request in flight at a time.</summary>
internal sealed class LoadConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly PacketCodec _codec = new();
    private readonly byte[] _buffer = new byte[8192];
    private readonly ProtoWriter _writer = new();
    private uint _seq;

    public static async Task<LoadConnection> OpenAsync(Uri address, int player)
    {
        var c = new LoadConnection();
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await c._socket.ConnectAsync(address, limit.Token);
            var (privateKey, publicKey) = KeyAgreement.CreateKeyPair();
            // Request 1 goes out before the codec has a key; the first field of its reply feeds
            // the key derivation, and only then can the sign-in be sent under the session key.
            c._writer.Clear();
            c._writer.Bytes(1, publicKey);
            var (_, payload) = await c.RequestAsync(1);
            var r = new ProtoReader(payload);
            r.Next(out _, out _);
            c._codec.SetKey(KeyAgreement.DeriveSessionKey(privateKey, r.ReadBytes(), isClient: true));
            c._codec.Activate();
            c._writer.Clear();
            c._writer.String(1, $"seed{player}");
            c._writer.Bytes(2, Seeder.Credential(player));
            var (ec, _) = await c.RequestAsync(2);
            if (ec != 0) throw new InvalidDataException($"sign-in of seed{player} answered ec {ec}");
            return c;
        }
        catch
        {
            // A failed open returns no object to the caller, so the socket must be released here.
            await c.DisposeAsync();
            throw;
        }
    }

    public async Task<int> SubmitAsync(long score)
    {
        _writer.Clear();
        _writer.Int(1, score);
        return (await RequestAsync(3)).Ec;
    }

    public async Task<int> RankAsync()
    {
        // Clearing drops the fields of the previous request, leaving this one an empty payload.
        _writer.Clear();
        return (await RequestAsync(7)).Ec;
    }

    private async Task<(int Ec, byte[]? Payload)> RequestAsync(uint code)
    {
        var seq = ++_seq;
        await _socket.SendAsync(_codec.Encode(seq, 0, code, 0, seq, 0, _writer.ToArray()), WebSocketMessageType.Binary, true, default);
        while (true)
        {
            var count = 0;
            while (true)
            {
                // A message may arrive in several pieces, so each is placed after the bytes
                // already received until EndOfMessage.
                var r = await _socket.ReceiveAsync(_buffer.AsMemory(count), default);
                if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by the server");
                count += r.Count;
                if (r.EndOfMessage) break;
            }
            if (!_codec.TryDecode(_buffer.AsSpan(0, count), out var packet)) throw new InvalidDataException("undecodable reply");
            // A packet acknowledging another number is dropped and the wait goes on.
            if (packet.Ack == seq) return (packet.Ec, packet.Payload);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (_socket.State == WebSocketState.Open) await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cancel.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Dispose();
    }
}
