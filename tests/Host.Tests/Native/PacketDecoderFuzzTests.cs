/*
 * Feeds one receiver state a mutated packet and then the untouched one, round after round. Mutate
 * spoils a packet and Decode runs the two native decoding steps on guarded buffers. Because the
 * state lives through all rounds, a bad packet that moved it would make the valid packet after it
 * fail. The random generator has a fixed seed, so a failing round can be repeated.
 */
using Wire;

namespace GameHost.Host.Tests.Native;

/// <summary>
/// Random and mutated messages against the decoder, with message and work buffer flush against an
/// inaccessible page so any read or write past them crashes the run.
/// </summary>
public unsafe class PacketDecoderFuzzTests
{
    private const int Rounds = 4000;

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Malformed_messages_are_rejected_or_decoded_and_never_disturb_the_next_valid_one(bool encrypted, int seed)
    {
        var random = new Random(seed);
        var sender = new PacketCodec();
        var receiver = new byte[PacketLib.pstate_size()];
        fixed (byte* r = receiver) PacketLib.pstate_reset(r);
        if (encrypted)
        {
            var key = new byte[64];
            random.NextBytes(key);
            sender.SetKey(key);
            sender.Activate();
            // The receiver gets the sender's key with its halves exchanged, so the half used for
            // sending on one side is used for receiving on the other.
            byte[] swapped = [.. key.AsSpan(32), .. key.AsSpan(0, 32)];
            fixed (byte* r = receiver)
            fixed (byte* k = swapped)
            {
                Assert.Equal(0, PacketLib.pstate_encrypt_set_key(r, k, 64));
                Assert.Equal(0, PacketLib.pstate_encrypt_active(r));
            }
        }

        var rejected = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // About a quarter of the packets have no payload at all; the rest have 0 to 299 bytes.
            // Null and empty must stay distinct after decoding.
            var payload = random.Next(4) == 0 ? null : RandomBytes(random, random.Next(0, 300));
            var valid = sender.Encode((uint)round, 1, 2, 3, 4, 5, payload);
            var bad = Mutate(random, valid);

            // An unencrypted mutation may decode, for instance when only a payload byte changed,
            // so only the encrypted run treats success as a failure.
            var outcome = Decode(receiver, bad, out _);
            if (outcome is null) rejected++;
            else Assert.False(encrypted, "a mutated encrypted packet decoded");

            var decoded = Decode(receiver, valid, out var seq);
            Assert.NotNull(decoded);
            Assert.Equal((uint)round, seq);
            Assert.Equal(payload, decoded.Value.Payload);
        }
        // Keeps the test meaningful: more than 1000 of the 4000 mutations must be refused, or
        // Mutate is hardly spoiling anything.
        Assert.True(rejected > Rounds / 4, $"only {rejected} of {Rounds} mutations were rejected");
    }

    /// <summary>
    /// Returns null when either native step refuses the message. The first step gives the size of
    /// the work buffer; the second fills it and returns the offset where the payload starts. An
    /// offset equal to the size with hasData set means an empty payload, not a missing one.
    /// </summary>
    private static (bool HasData, byte[]? Payload)? Decode(byte[] state, byte[] message, out uint seq)
    {
        seq = 0;
        using var msg = new GuardedBuffer(message);
        fixed (byte* s = state)
        {
            var size = PacketLib.packet_decode_first(s, msg.Pointer, msg.Length);
            if (size < 0) return null;
            Assert.True(size >= PacketLib.HeaderSize);
            using var work = new GuardedBuffer(size);
            uint code, flags, sq, ack, reqid;
            int ec, hasData;
            var offset = PacketLib.packet_decode_data(s, msg.Pointer, msg.Length, &code, &flags, &sq, &ack, &ec, &reqid, &hasData, work.Pointer);
            if (offset < 0) return null;
            Assert.InRange(offset, 0, size);
            Assert.True(hasData is 0 or 1);
            seq = sq;
            return (hasData != 0, hasData != 0 ? work.Span[offset..].ToArray() : null);
        }
    }

    private static byte[] Mutate(Random random, byte[] valid)
    {
        switch (random.Next(6))
        {
            case 0: return RandomBytes(random, random.Next(0, 120));
            // The upper bound of Next is exclusive, so the result is at least one byte short.
            case 1: return valid.AsSpan(0, random.Next(0, valid.Length)).ToArray();
            case 2: return [.. valid, .. RandomBytes(random, random.Next(1, 40))];
            case 3:
                {
                    var copy = (byte[])valid.Clone();
                    copy[0] = (byte)random.Next(256);
                    // The random byte can equal the old one; flipping its top bit then guarantees
                    // a change.
                    if (copy[0] == valid[0]) copy[0] ^= 0x80;
                    return copy;
                }
            default:
                {
                    var copy = (byte[])valid.Clone();
                    var flips = random.Next(1, 4);
                    for (var i = 0; i < flips; i++) copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
                    // Two flips can hit the same byte and cancel out, such as ^5 twice. Dropping
                    // the last byte then still gives a message that differs from the valid one.
                    return copy.AsSpan().SequenceEqual(valid) ? copy[..^1] : copy;
                }
        }
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
