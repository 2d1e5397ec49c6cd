using Engine;
using Wire;
using Server;

namespace GameHost.Server.Tests;

/// <summary>A C# client of the sample protocol over the engine's WebSocket client, pumped by the test.</summary>
internal sealed class ProtocolClient
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    public readonly MainThreadQueue Queue = new();
    public readonly WebSocketClient Socket;
    public readonly PacketCodec Codec = new();
    public readonly List<Packet> Received = [];
    public readonly List<string> Events = [];
    public int Invalid;
    private uint _seq;

    public ProtocolClient(Uri address)
    {
        Socket = new WebSocketClient(address.ToString(), Queue);
        Socket.OnOpen += () => Events.Add("open");
        Socket.OnClose += (status, reason) => Events.Add($"close {status} {reason}");
        Socket.OnError += _ => Events.Add("error");
        Socket.OnMessage += data =>
        {
            if (Codec.TryDecode(data, out var p)) Received.Add(p);
            else Invalid++;
        };
        Socket.Connect();
        Pump(() => Events.Count > 0);
        Assert.Equal("open", Events[0]);
    }

    public bool IsClosed => Events.Any(e => e.StartsWith("close"));

    public void Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (true)
        {
            Queue.Drain();
            if (done()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("no answer from the server: " + string.Join(",", Events) + " received " + string.Join(";", Received) + " invalid " + Invalid);
            Thread.Sleep(2);
        }
    }

    /// <summary>Sends one request and waits for the reply to it.</summary>
    public Packet Request(MessageCode code, byte[]? payload, uint reqid = 7)
    {
        var seq = ++_seq;
        Socket.Send(Codec.Encode(seq, 0, (uint)code, 0, reqid, 0, payload));
        Pump(() => Received.Any(p => p.Ack == seq));
        var reply = Received.Single(p => p.Ack == seq);
        Assert.Equal(((uint)code, reqid), (reply.Code, reply.ReqId));
        return reply;
    }

    /// <summary>The key agreement; with <paramref name="serverKey"/> (base64), the server's signature of it must check.</summary>
    public void Handshake(string? serverKey = null)
    {
        var (privateKey, publicKey) = KeyAgreement.CreateKeyPair();
        var hello = new ProtoWriter();
        hello.Bytes(1, publicKey);
        var reply = Request(MessageCode.Hello, hello.ToArray());
        Assert.Equal(0, reply.Ec);
        var fields = Fields(reply.Payload);
        var serverPublic = (byte[])fields[1][0];
        if (serverKey is not null)
            Assert.True(HelloSignature.Verify(Convert.FromBase64String(serverKey), publicKey, serverPublic, (byte[])fields[2][0]));
        Codec.SetKey(KeyAgreement.DeriveSessionKey(privateKey, serverPublic, isClient: true));
        Codec.Activate();
    }

    /// <summary>Signs in; the player's id and the credential the server issued (null when it issued none).</summary>
    public (ulong Id, byte[]? Credential) SignIn(string name, byte[]? credential = null)
    {
        var reply = Request(MessageCode.SignIn, SignInMessage(name, credential));
        Assert.True(reply.Ec == 0, $"sign-in of {name} answered ec {reply.Ec}");
        var fields = Fields(reply.Payload);
        return ((ulong)(long)fields[1][0], fields.TryGetValue(3, out var issued) ? (byte[])issued[0] : null);
    }

    public static byte[] SignInMessage(string name, byte[]? credential = null)
    {
        var w = new ProtoWriter();
        w.String(1, name);
        if (credential is not null) w.Bytes(2, credential);
        return w.ToArray();
    }

    public static Dictionary<int, List<object>> Fields(byte[]? payload)
    {
        var fields = new Dictionary<int, List<object>>();
        var r = new ProtoReader(payload);
        while (r.Next(out var field, out var type))
        {
            object value = type == ProtoWireType.Varint ? (long)r.ReadVarint() : r.ReadBytes().ToArray();
            if (!fields.TryGetValue(field, out var list)) fields[field] = list = [];
            list.Add(value);
        }
        return fields;
    }
}
