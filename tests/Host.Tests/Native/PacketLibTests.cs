/*
 * Tests the packet library at two levels. PacketCodec pairs cover round trips, ordering and
 * tampering, while direct PacketLib calls on a raw state array cover the status codes. A state
 * must be reset, then given a key, then activated before packets are encrypted. From there both
 * ends advance together, so packets have to be decoded in the order they were encoded.
 */
using Wire;

namespace GameHost.Host.Tests.Native;

public unsafe class PacketLibTests
{
    /// <summary>
    /// The bytes 1 to 64 are all different, so the two halves of a key never match and a mixed-up
    /// direction cannot pass by accident.
    /// </summary>
    private static readonly byte[] Key = Enumerable.Range(1, 64).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Gives the server the client's key with its halves exchanged, then activates both. A 48-byte
    /// key splits into two 24-byte halves.
    /// </summary>
    private static (PacketCodec Client, PacketCodec Server) EncryptedPair(int keySize = 64)
    {
        var key = Key.AsSpan(0, keySize).ToArray();
        var half = keySize / 2;
        var client = new PacketCodec();
        var server = new PacketCodec();
        client.SetKey(key);
        server.SetKey([.. key.AsSpan(half), .. key.AsSpan(0, half)]);
        client.Activate();
        server.Activate();
        return (client, server);
    }

    /// <summary>
    /// A size of -1 stands for no payload and 0 for an empty one. 70,000 is above 65,535, so a
    /// length kept in 16 bits would fail.
    /// </summary>
    public static TheoryData<bool, int> RoundTripCases()
    {
        var data = new TheoryData<bool, int>();
        foreach (var encrypted in new[] { false, true })
            foreach (var size in new[] { -1, 0, 1, 1024, 70_000 })
                data.Add(encrypted, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void Packets_round_trip_with_their_fields_and_payload(bool encrypted, int payloadSize)
    {
        var (client, server) = encrypted ? EncryptedPair() : (new PacketCodec(), new PacketCodec());
        // Since 7 is odd, i * 7 runs through all 256 byte values before it repeats, so shifted or
        // dropped bytes show up.
        var payload = payloadSize < 0 ? null : Enumerable.Range(0, payloadSize).Select(i => (byte)(i * 7)).ToArray();

        var message = client.Encode(uint.MaxValue, 2, 3, 0x80000000, 5, -42, payload);

        // packet_extra_size is an upper bound on the overhead, not the exact amount.
        Assert.True(message.Length <= PacketLib.packet_extra_size() + (payload?.Length ?? 0));
        Assert.True(server.TryDecode(message, out var p));
        // Record equality compares arrays by reference, so the payload is taken out here and
        // compared by content below. The large unsigned values and the negative one would reveal a
        // field read with the wrong sign or width.
        Assert.Equal(new Packet(uint.MaxValue, 2, 3, 0x80000000, 5, -42, null), p with { Payload = null });
        Assert.Equal(payload, p.Payload);
    }

    [Fact]
    public void Encrypted_packets_hide_header_and_payload()
    {
        var (client, _) = EncryptedPair();
        var payload = "secret payload"u8.ToArray();
        var message = client.Encode(0x11111111, 0x22222222, 0x33333333, 0, 0, 0, payload);
        Assert.Equal(-1, message.AsSpan().IndexOf("secret"u8));
        // Four equal bytes look the same in either byte order, so the search holds however the
        // header is laid out.
        Assert.Equal(-1, message.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x33, 0x33, 0x33, 0x33]));
    }

    [Theory]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    public void Both_directions_work_for_each_key_size(int keySize)
    {
        var (client, server) = EncryptedPair(keySize);
        // Three exchanges in both directions show that each direction keeps its own place: sending
        // up does not disturb what comes down.
        for (uint i = 0; i < 3; i++)
        {
            Assert.True(server.TryDecode(client.Encode(i, 0, 1, 0, i, 0, [1, 2]), out var up));
            Assert.Equal(i, up.Seq);
            Assert.True(client.TryDecode(server.Encode(0, i, 1, 0, i, 7, [3]), out var down));
            Assert.Equal((i, 7), (down.Ack, down.Ec));
        }
    }

    [Fact]
    public void Replayed_reordered_and_forged_packets_fail_and_the_next_valid_one_decodes()
    {
        var (client, server) = EncryptedPair();
        // All three are encoded before any is decoded, so their order is fixed and the server can
        // be offered them out of turn.
        var first = client.Encode(1, 0, 1, 0, 0, 0, [1]);
        var second = client.Encode(2, 0, 1, 0, 0, 0, [2]);
        var third = client.Encode(3, 0, 1, 0, 0, 0, [3]);

        Assert.False(server.TryDecode(second, out _)); // ahead of its turn
        Assert.True(server.TryDecode(first, out _));
        Assert.False(server.TryDecode(first, out _)); // replay
        // Alters each byte of the packet in turn, header included. None of these failures may
        // advance the server, because the genuine second packet has to decode afterwards.
        for (var i = 0; i < second.Length; i++)
        {
            var forged = (byte[])second.Clone();
            forged[i] ^= 0x04;
            Assert.False(server.TryDecode(forged, out _));
        }
        Assert.False(server.TryDecode(second.AsSpan(0, second.Length - 1), out _));
        Assert.True(server.TryDecode(second, out var p2));
        Assert.True(server.TryDecode(third, out var p3));
        Assert.Equal((2u, 3u), (p2.Seq, p3.Seq));
    }

    [Fact]
    public void Encryption_state_must_match_on_both_sides()
    {
        var plain = new PacketCodec();
        var (client, server) = EncryptedPair();
        Assert.False(server.TryDecode(plain.Encode(1, 0, 0, 0, 0, 0, null), out _));
        Assert.False(plain.TryDecode(client.Encode(1, 0, 0, 0, 0, 0, null), out _));
        // The client sends with one half of its key and receives with the other, so it cannot read
        // its own packet.
        Assert.False(client.TryDecode(client.Encode(1, 0, 0, 0, 0, 0, null), out _)); // own key does not open it
    }

    [Fact]
    public void Key_operations_report_failure_statuses()
    {
        // A new array holds only zeros, and that does not count as a reset state: the key is
        // refused until pstate_reset has run.
        var state = new byte[PacketLib.pstate_size()];
        var key = new byte[64];
        fixed (byte* s = state)
        fixed (byte* k = key)
        {
            Assert.Equal(PacketLib.WrongState, PacketLib.pstate_encrypt_set_key(s, k, 64)); // never reset
            PacketLib.pstate_reset(s);
            Assert.Equal(PacketLib.WrongState, PacketLib.pstate_encrypt_active(s)); // no key yet
            // Sizes just beside the accepted 32 and 64 are refused, as are zero and negative ones.
            // A refused call stores no key, or the valid 64-byte call below would return
            // WrongState.
            foreach (var size in new nint[] { 0, 16, 31, 63, 65, -1 })
                Assert.Equal(PacketLib.BadArgument, PacketLib.pstate_encrypt_set_key(s, k, size));
            Assert.Equal(PacketLib.BadArgument, PacketLib.pstate_encrypt_set_key(s, null, 64));
            Assert.Equal(0, PacketLib.pstate_encrypt_set_key(s, k, 64));
            Assert.Equal(PacketLib.WrongState, PacketLib.pstate_encrypt_set_key(s, k, 64)); // keys are set once
            // Activating again returns 0, unlike setting a key a second time.
            Assert.Equal(0, PacketLib.pstate_encrypt_active(s));
            Assert.Equal(0, PacketLib.pstate_encrypt_active(s));
        }
    }

    [Fact]
    public void Encode_rejects_inconsistent_payload_arguments()
    {
        var state = new byte[PacketLib.pstate_size()];
        // The 8 spare bytes leave room for the call below that uses o as payload and o + 8 as
        // output.
        var output = new byte[PacketLib.packet_extra_size() + 8];
        fixed (byte* s = state)
        fixed (byte* o = output)
        {
            Assert.Equal(-1, PacketLib.packet_encode(s, 0, 0, 0, 0, 0, null, 0, o)); // never reset
            PacketLib.pstate_reset(s);
            // The refused combinations are a length without a payload, a negative length, and no
            // output buffer. A null payload with length 0 is valid and gives 25 bytes when
            // unencrypted.
            Assert.Equal(-1, PacketLib.packet_encode(s, 0, 0, 0, 0, 0, null, 4, o));
            Assert.Equal(-1, PacketLib.packet_encode(s, 0, 0, 0, 0, 0, o, -1, o + 8));
            Assert.Equal(-1, PacketLib.packet_encode(s, 0, 0, 0, 0, 0, null, 0, null));
            Assert.Equal(25, PacketLib.packet_encode(s, 0, 0, 0, 0, 0, null, 0, o));
        }
    }

    [Fact]
    public void Custom_transform_keeps_the_length_and_is_undone_by_the_peer_in_order()
    {
        var (client, server) = EncryptedPair();
        var data = "custom bytes"u8.ToArray();
        // The same data is transformed twice, so any difference between the results comes from the
        // advancing state. The server must undo them in the order they were made.
        var first = client.Custom(true, data);
        var second = client.Custom(true, data);

        Assert.Equal(data.Length, first.Length);
        Assert.NotEqual(data, first);
        Assert.NotEqual(first, second); // every call takes a fresh nonce
        Assert.Equal(data, server.Custom(false, first));
        Assert.Equal(data, server.Custom(false, second));
        Assert.Empty(client.Custom(true, []));
    }

    [Fact]
    public void Custom_transform_needs_a_key_and_a_direction_of_0_or_1()
    {
        var state = new byte[PacketLib.pstate_size()];
        var buf = new byte[4];
        var key = new byte[32];
        fixed (byte* s = state)
        fixed (byte* b = buf)
        fixed (byte* k = key)
        {
            PacketLib.pstate_reset(s);
            Assert.Equal(PacketLib.WrongState, PacketLib.pstate_encrypt_custom(s, 1, b, 4, b));
            PacketLib.pstate_encrypt_set_key(s, k, 32);
            Assert.Equal(PacketLib.BadArgument, PacketLib.pstate_encrypt_custom(s, 2, b, 4, b));
            Assert.Equal(PacketLib.BadArgument, PacketLib.pstate_encrypt_custom(s, 1, null, 4, b));
            // Succeeds with the key set but pstate_encrypt_active never called, and with the same
            // buffer as input and output, so the transform works in place.
            Assert.Equal(0, PacketLib.pstate_encrypt_custom(s, 1, b, 4, b));
        }
    }
}
