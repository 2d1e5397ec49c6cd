using System.Net.WebSockets;
using Wire;

namespace ServerAbuse;

/// <summary>One encrypted connection of the sample protocol; one request in flight at a time.</summary>
internal sealed class ProtocolConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly PacketCodec _codec = new();
    private readonly byte[] _buffer = new byte[70_000];
    private uint _seq;

    public static async Task<ProtocolConnection> OpenAsync(Uri address)
    {
        var c = new ProtocolConnection();
        await c._socket.ConnectAsync(address, default);
        var (privateKey, publicKey) = KeyAgreement.CreateKeyPair();
        var hello = new ProtoWriter();
        hello.Bytes(1, publicKey);
        var reply = await c.RequestAsync(1, hello.ToArray());
        var r = new ProtoReader(reply.Payload);
        r.Next(out _, out _);
        c._codec.SetKey(KeyAgreement.DeriveSessionKey(privateKey, r.ReadBytes(), isClient: true));
        c._codec.Activate();
        return c;
    }

    public async Task<Packet> RequestAsync(uint code, byte[]? payload)
    {
        var seq = ++_seq;
        await _socket.SendAsync(_codec.Encode(seq, 0, code, 0, seq, 0, payload), WebSocketMessageType.Binary, true, default);
        var count = 0;
        while (true)
        {
            var r = await _socket.ReceiveAsync(_buffer.AsMemory(count), default);
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed by the server");
            count += r.Count;
            if (r.EndOfMessage) break;
        }
        if (!_codec.TryDecode(_buffer.AsSpan(0, count), out var packet)) throw new InvalidDataException("undecodable reply");
        return packet;
    }

    public Task<Packet> SignInAsync(string name)
    {
        var w = new ProtoWriter();
        w.String(1, name);
        return RequestAsync(2, w.ToArray());
    }

    public Task<Packet> SubmitAsync(long score)
    {
        var w = new ProtoWriter();
        w.Int(1, score);
        return RequestAsync(3, w.ToArray());
    }

    public Task<Packet> PingAsync() => RequestAsync(5, null);

    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cancel.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _socket.Dispose();
    }
}
