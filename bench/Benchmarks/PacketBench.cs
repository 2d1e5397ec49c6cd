/*
 * Compares PacketLib's encode and decode of a packet with plain AES-GCM on the same payload. Setup
 * keys two protocol states as peers, and they live on across invocations, each of which decodes
 * the packet it has just encoded. Buffers are allocated once as fields and pinned during the
 * native-style pointer calls, so the allocations left in the socket variant are its two copies.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Wire;

namespace GameHost.Benchmarks;

/// <summary>
/// One encrypted 1 KiB packet encoded by one state and decoded by its peer, beside the bare cipher
/// doing AES-GCM encrypt plus decrypt of the same bytes. The codec's own cost is the framing, the
/// per-thread cipher lookup and two copies.
/// </summary>
[MemoryDiagnoser]
public unsafe class PacketBench
{
    private const int PayloadSize = 1024;

    private readonly byte[] _payload = new byte[PayloadSize];
    private readonly byte[] _client = new byte[PacketLib.pstate_size()];
    private readonly byte[] _server = new byte[PacketLib.pstate_size()];
    /// <summary>
    /// Room for the payload plus the codec's own overhead per packet.
    /// </summary>
    private readonly byte[] _wire = new byte[PacketLib.packet_extra_size() + PayloadSize];
    /// <summary>
    /// Decoding writes here; the payload starts at the offset that packet_decode_data returns.
    /// </summary>
    private readonly byte[] _work = new byte[PacketLib.HeaderSize + PayloadSize];
    private readonly byte[] _cipherText = new byte[PayloadSize];
    private readonly byte[] _plainText = new byte[PayloadSize];
    private readonly byte[] _tag = new byte[16];
    private readonly byte[] _nonce = new byte[12];
    private AesGcm _aes = null!;
    private ulong _counter;

    [GlobalSetup]
    public void Setup()
    {
        Random.Shared.NextBytes(_payload);
        var key = new byte[64];
        Random.Shared.NextBytes(key);
        // The server gets the two 32-byte halves in opposite order: bytes 32 to 63 first, then 0
        // to 31. The client's first half is therefore the server's second.
        byte[] swapped = [.. key.AsSpan(32), .. key.AsSpan(0, 32)];
        fixed (byte* c = _client)
        fixed (byte* s = _server)
        fixed (byte* k = key)
        fixed (byte* w = swapped)
        {
            // Both states go through the same order: reset, set the key, then activate.
            PacketLib.pstate_reset(c);
            PacketLib.pstate_reset(s);
            PacketLib.pstate_encrypt_set_key(c, k, 64);
            PacketLib.pstate_encrypt_set_key(s, w, 64);
            PacketLib.pstate_encrypt_active(c);
            PacketLib.pstate_encrypt_active(s);
        }
        // A 32-byte key selects AES-256, and the tag size matches the 16 bytes of _tag.
        _aes = new AesGcm(key.AsSpan(0, 32), 16);
    }

    [GlobalCleanup]
    public void Cleanup() => _aes.Dispose();

    [Benchmark(Baseline = true)]
    public byte BareCipher()
    {
        // The counter fills bytes 4 to 11 of the 12-byte nonce and goes up before each use,
        // because a GCM nonce must not repeat under one key.
        BitConverter.TryWriteBytes(_nonce.AsSpan(4), ++_counter);
        _aes.Encrypt(_nonce, _payload, _cipherText, _tag);
        _aes.Decrypt(_nonce, _cipherText, _tag, _plainText);
        return _plainText[0];
    }

    [Benchmark]
    public int EncodeDecode()
    {
        fixed (byte* c = _client)
        fixed (byte* s = _server)
        fixed (byte* p = _payload)
        fixed (byte* wire = _wire)
        fixed (byte* work = _work)
        {
            var n = PacketLib.packet_encode(c, 1, 2, 3, 4, 5, p, PayloadSize, wire);
            uint code, flags, seq, ack, reqid;
            int ec, hasData;
            // Runs on the packet before packet_decode_data, as in the socket variant; the size it
            // returns is not needed here.
            PacketLib.packet_decode_first(s, wire, n);
            return PacketLib.packet_decode_data(s, wire, n, &code, &flags, &seq, &ack, &ec, &reqid, &hasData, work);
        }
    }

    /// <summary>What a socket does per packet: also the exactly sized sent array and payload array.</summary>
    [Benchmark]
    public int EncodeDecodeWithSocketCopies()
    {
        fixed (byte* c = _client)
        fixed (byte* s = _server)
        fixed (byte* p = _payload)
        fixed (byte* wire = _wire)
        fixed (byte* work = _work)
        {
            var n = PacketLib.packet_encode(c, 1, 2, 3, 4, 5, p, PayloadSize, wire);
            // The wire buffer is larger than need be for reuse, so just the n bytes written are
            // copied.
            var sent = _wire.AsSpan(0, n).ToArray();
            fixed (byte* m = sent)
            {
                uint code, flags, seq, ack, reqid;
                int ec, hasData;
                var size = PacketLib.packet_decode_first(s, m, n);
                var offset = PacketLib.packet_decode_data(s, m, n, &code, &flags, &seq, &ack, &ec, &reqid, &hasData, work);
                // The payload lies from offset up to size in the work buffer, so its length is
                // size - offset.
                return _work.AsSpan(offset, size - offset).ToArray().Length;
            }
        }
    }
}
