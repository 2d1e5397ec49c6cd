namespace Wire;

/// <summary>
/// A managed wrapper over one packet state for C# peers of the packet protocol (the sample server,
/// tools, tests). Not thread-safe: one connection, one codec, one caller at a time.
/// </summary>
public sealed unsafe class PacketCodec
{
    private readonly byte[] _state = new byte[PacketLib.pstate_size()];
    private byte[] _work = new byte[1024];

    public PacketCodec()
    {
        fixed (byte* s = _state) PacketLib.pstate_reset(s);
    }

    /// <summary>True once encryption is switched on.</summary>
    public bool IsActive
    {
        get
        {
            fixed (byte* s = _state) return ((PacketState*)s)->IsActive;
        }
    }

    /// <summary>Sets the send key and receive key (see <see cref="PacketLib.pstate_encrypt_set_key"/>).</summary>
    public void SetKey(ReadOnlySpan<byte> key)
    {
        fixed (byte* s = _state)
        fixed (byte* k = key)
            Check(PacketLib.pstate_encrypt_set_key(s, k, key.Length));
    }

    public void Activate()
    {
        fixed (byte* s = _state) Check(PacketLib.pstate_encrypt_active(s));
    }

    /// <summary>Encodes one packet; a null payload is sent as "no payload", an empty one as empty.</summary>
    public byte[] Encode(uint seq, uint ack, uint code, uint flags, uint reqid, int ec, byte[]? payload)
    {
        var output = new byte[PacketLib.packet_extra_size() + (payload?.Length ?? 0)];
        int n;
        fixed (byte* s = _state)
        fixed (byte* o = output)
        fixed (byte* p = payload)
        {
            // fixed gives null for an empty array; an empty payload still needs an address.
            var address = payload is null ? null : payload.Length == 0 ? o : p;
            n = PacketLib.packet_encode_ec(s, seq, ack, code, flags, reqid, ec, address, payload?.Length ?? 0, o);
        }
        if (n < 0) throw new InvalidOperationException("packet encoding failed");
        return output.AsSpan(0, n).ToArray();
    }

    /// <summary>Decodes one message; false when it is not a valid packet for this codec's state.</summary>
    public bool TryDecode(ReadOnlySpan<byte> message, out Packet packet)
    {
        packet = default;
        fixed (byte* s = _state)
        fixed (byte* m = message)
        {
            // fixed gives null for an empty span, which the decoder rejects like any short message.
            var size = PacketLib.packet_decode_first(s, m, message.Length);
            if (size < 0) return false;
            if (_work.Length < size) _work = new byte[size];
            uint code, flags, seq, ack, reqid;
            int ec, hasData;
            int offset;
            fixed (byte* w = _work)
                offset = PacketLib.packet_decode_data(s, m, message.Length, &code, &flags, &seq, &ack, &ec, &reqid, &hasData, w);
            if (offset < 0) return false;
            var payload = hasData != 0 ? _work.AsSpan(offset, size - offset).ToArray() : null;
            packet = new Packet(seq, ack, code, flags, reqid, ec, payload);
            return true;
        }
    }

    /// <summary>Runs the state's custom transform (see <see cref="PacketLib.pstate_encrypt_custom"/>).</summary>
    public byte[] Custom(bool isSend, ReadOnlySpan<byte> data)
    {
        var result = new byte[data.Length];
        fixed (byte* s = _state)
        fixed (byte* d = data)
        fixed (byte* r = result)
            Check(PacketLib.pstate_encrypt_custom(s, isSend ? 1 : 0, d, data.Length, r));
        return result;
    }

    private static void Check(int status)
    {
        if (status != 0) throw new InvalidOperationException($"packet state operation failed with status {status}");
    }
}
