using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Wire;

/// <summary>
/// The packet codec: framing of the five header fields, the error code and an optional payload, and
/// their encryption with AES-GCM. The operations work on raw addresses the way a native library
/// would: the caller owns every buffer and sizes every destination (see docs/packets.md). Decoding
/// checks every length against the message it was given, so no message, however malformed, makes
/// the codec read or write outside its buffers.
/// </summary>
/// <remarks>
/// Status results: 0 success; <see cref="BadArgument"/> for a missing pointer or a bad size,
/// <see cref="WrongState"/> for a state that was not reset or an operation the state does not allow
/// now, <see cref="CipherFailure"/> when the cipher itself fails.
/// </remarks>
public static unsafe class PacketLib
{
    public const int BadArgument = 1;
    public const int WrongState = 2;
    public const int CipherFailure = 3;

    /// <summary>Bytes of the decoded header at the start of the work buffer; the payload follows.</summary>
    public const int HeaderSize = 24;

    private const byte FormatVersion = 0x10;
    private const byte FormatHasPayload = 0x01;
    private const byte FormatEncrypted = 0x02;
    private const int PlainPrefix = 1;
    private const int EncryptedPrefix = 1 + 8;
    private const int PlainOverhead = PlainPrefix + HeaderSize;
    private const int EncryptedOverhead = EncryptedPrefix + HeaderSize + AesGcmCache.TagSize;
    private const int NonceSize = 12;
    private const uint PacketNonceDomain = 1;
    private const uint CustomNonceDomain = 2;

    public static int pstate_size() => sizeof(PacketState);

    public static void pstate_reset(byte* state)
    {
        if (state == null) return;
        new Span<byte>(state, sizeof(PacketState)).Clear();
        ((PacketState*)state)->Magic = PacketState.ResetMagic;
    }

    /// <summary>
    /// Sets the keys: the first half of the bytes encrypts what this side sends, the second half
    /// decrypts what it receives (so the peer sets the same halves swapped). 32, 48 or 64 bytes for
    /// AES-128, -192 or -256. A state takes a key once: setting another would restart its nonce
    /// counters, and counters must never repeat for a key.
    /// </summary>
    public static int pstate_encrypt_set_key(byte* state, byte* key, nint keySize)
    {
        if (state == null || key == null) return BadArgument;
        if (keySize != 32 && keySize != 48 && keySize != 64) return BadArgument;
        var ps = (PacketState*)state;
        if (!ps->IsReset || ps->HasKey) return WrongState;
        var half = (int)keySize / 2;
        new ReadOnlySpan<byte>(key, half).CopyTo(new Span<byte>(ps->SendKey, PacketState.MaxKeyLength));
        new ReadOnlySpan<byte>(key + half, half).CopyTo(new Span<byte>(ps->ReceiveKey, PacketState.MaxKeyLength));
        ps->KeyLength = half;
        ps->Flags |= PacketState.FlagKeySet;
        return 0;
    }

    /// <summary>Switches encryption on for both directions; from then on plain packets are refused.</summary>
    public static int pstate_encrypt_active(byte* state)
    {
        if (state == null) return BadArgument;
        var ps = (PacketState*)state;
        if (!ps->IsReset || !ps->HasKey) return WrongState;
        ps->Flags |= PacketState.FlagActive;
        return 0;
    }

    /// <summary>
    /// Encrypts (<paramref name="isSend"/> 1) or decrypts (0) bytes outside packets with the key of that
    /// direction as a stream cipher: the output has the input's length and carries no tag, so it hides
    /// the bytes but does not authenticate them. Each call uses the next nonce of its direction, so
    /// the peer must undo the calls in the order they were made.
    /// </summary>
    public static int pstate_encrypt_custom(byte* state, int isSend, byte* source, nint sourceSize, byte* destination)
    {
        if (state == null || (isSend != 0 && isSend != 1) || sourceSize < 0) return BadArgument;
        if (sourceSize > 0 && (source == null || destination == null)) return BadArgument;
        var ps = (PacketState*)state;
        if (!ps->IsReset || !ps->HasKey) return WrongState;
        var counter = isSend == 1 ? &ps->CustomSendCounter : &ps->CustomReceiveCounter;
        if (*counter == ulong.MaxValue) return WrongState;
        var key = new ReadOnlySpan<byte>(isSend == 1 ? ps->SendKey : ps->ReceiveKey, ps->KeyLength);
        Span<byte> nonce = stackalloc byte[NonceSize];
        WriteNonce(nonce, CustomNonceDomain, *counter);
        Span<byte> tag = stackalloc byte[AesGcmCache.TagSize];
        try
        {
            // GCM's ciphertext is the input XOR the CTR key stream, so encrypting again with the same
            // nonce undoes it; the tag is not part of this transform.
            AesGcmCache.Get(key).Encrypt(nonce,
                new ReadOnlySpan<byte>(source, (int)sourceSize), new Span<byte>(destination, (int)sourceSize), tag);
        }
        catch (CryptographicException)
        {
            return CipherFailure;
        }
        (*counter)++;
        return 0;
    }

    /// <summary>The most bytes <see cref="packet_encode"/> adds to a payload.</summary>
    public static int packet_extra_size() => EncryptedOverhead;

    /// <summary>
    /// Encodes one packet into <paramref name="output"/>, which must hold at least
    /// <see cref="packet_extra_size"/> + <paramref name="payloadSize"/> bytes. A null payload address
    /// means "no payload"; a non-null one with size 0 is an empty payload. Returns the packet's length,
    /// or -1 on failure.
    /// </summary>
    public static int packet_encode(byte* state, uint seq, uint ack, uint code, uint flags, uint reqid,
        byte* payload, nint payloadSize, byte* output)
        => packet_encode_ec(state, seq, ack, code, flags, reqid, 0, payload, payloadSize, output);

    /// <summary>
    /// <see cref="packet_encode"/> with the error code a server reports back to the client.
    /// </summary>
    public static int packet_encode_ec(byte* state, uint seq, uint ack, uint code, uint flags, uint reqid, int ec,
        byte* payload, nint payloadSize, byte* output)
    {
        if (state == null || output == null || payloadSize < 0) return -1;
        if (payload == null && payloadSize != 0) return -1;
        if (payloadSize > int.MaxValue - EncryptedOverhead) return -1;
        var ps = (PacketState*)state;
        if (!ps->IsReset) return -1;
        var size = (int)payloadSize;
        var format = (byte)(FormatVersion | (payload != null ? FormatHasPayload : 0));
        if (!ps->IsActive)
        {
            output[0] = format;
            WriteHeader(new Span<byte>(output + PlainPrefix, HeaderSize), seq, ack, code, flags, reqid, ec);
            if (size > 0) Buffer.MemoryCopy(payload, output + PlainOverhead, size, size);
            return PlainOverhead + size;
        }

        if (ps->SendCounter == ulong.MaxValue) return -1;
        output[0] = (byte)(format | FormatEncrypted);
        BinaryPrimitives.WriteUInt64LittleEndian(new Span<byte>(output + 1, 8), ps->SendCounter);
        var body = new Span<byte>(output + EncryptedPrefix, HeaderSize + size);
        WriteHeader(body, seq, ack, code, flags, reqid, ec);
        if (size > 0) Buffer.MemoryCopy(payload, output + EncryptedPrefix + HeaderSize, size, size);
        Span<byte> nonce = stackalloc byte[NonceSize];
        WriteNonce(nonce, PacketNonceDomain, ps->SendCounter);
        try
        {
            AesGcmCache.Get(new ReadOnlySpan<byte>(ps->SendKey, ps->KeyLength)).Encrypt(nonce, body, body,
                new Span<byte>(output + EncryptedPrefix + HeaderSize + size, AesGcmCache.TagSize),
                new ReadOnlySpan<byte>(output, EncryptedPrefix));
        }
        catch (CryptographicException)
        {
            return -1;
        }
        ps->SendCounter++;
        return EncryptedOverhead + size;
    }

    /// <summary>
    /// Checks a message's framing without touching the state. Returns -1 when it cannot be a packet
    /// for this state, otherwise the size of the work buffer <see cref="packet_decode_data"/> needs,
    /// which is also where the payload ends in it.
    /// </summary>
    public static int packet_decode_first(byte* state, byte* message, nint length)
    {
        if (state == null || message == null || length < 1 || length > int.MaxValue) return -1;
        var ps = (PacketState*)state;
        if (!ps->IsReset) return -1;
        var format = message[0];
        if ((format & 0xF0) != FormatVersion || (format & 0x0C) != 0) return -1;
        var encrypted = (format & FormatEncrypted) != 0;
        if (encrypted != ps->IsActive) return -1;
        var overhead = encrypted ? EncryptedOverhead : PlainOverhead;
        if (length < overhead) return -1;
        var payloadSize = (int)length - overhead;
        if ((format & FormatHasPayload) == 0 && payloadSize != 0) return -1;
        if (encrypted && BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(message + 1, 8)) != ps->ReceiveCounter)
            return -1;
        return HeaderSize + payloadSize;
    }

    /// <summary>
    /// Decodes a message that <see cref="packet_decode_first"/> accepted into <paramref name="work"/>
    /// (sized as it said). Returns the offset of the payload in the work buffer, or -1 when the
    /// message is invalid, forged or replayed; the state advances only on success.
    /// </summary>
    public static int packet_decode_data(byte* state, byte* message, nint length,
        uint* code, uint* flags, uint* seq, uint* ack, int* ec, uint* reqid, int* hasData, byte* work)
    {
        if (code == null || flags == null || seq == null || ack == null || ec == null || reqid == null
            || hasData == null || work == null)
            return -1;
        var size = packet_decode_first(state, message, length);
        if (size < 0) return -1;
        var ps = (PacketState*)state;
        var body = new Span<byte>(work, size);
        if (ps->IsActive)
        {
            Span<byte> nonce = stackalloc byte[NonceSize];
            WriteNonce(nonce, PacketNonceDomain, ps->ReceiveCounter);
            try
            {
                AesGcmCache.Get(new ReadOnlySpan<byte>(ps->ReceiveKey, ps->KeyLength)).Decrypt(nonce,
                    new ReadOnlySpan<byte>(message + EncryptedPrefix, size),
                    new ReadOnlySpan<byte>(message + EncryptedPrefix + size, AesGcmCache.TagSize),
                    body, new ReadOnlySpan<byte>(message, EncryptedPrefix));
            }
            catch (CryptographicException)
            {
                return -1;
            }
            ps->ReceiveCounter++;
        }
        else
        {
            new ReadOnlySpan<byte>(message + PlainPrefix, size).CopyTo(body);
        }
        *seq = BinaryPrimitives.ReadUInt32LittleEndian(body);
        *ack = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
        *code = BinaryPrimitives.ReadUInt32LittleEndian(body[8..]);
        *flags = BinaryPrimitives.ReadUInt32LittleEndian(body[12..]);
        *reqid = BinaryPrimitives.ReadUInt32LittleEndian(body[16..]);
        *ec = BinaryPrimitives.ReadInt32LittleEndian(body[20..]);
        *hasData = (message[0] & FormatHasPayload) != 0 ? 1 : 0;
        return HeaderSize;
    }

    private static void WriteHeader(Span<byte> to, uint seq, uint ack, uint code, uint flags, uint reqid, int ec)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(to, seq);
        BinaryPrimitives.WriteUInt32LittleEndian(to[4..], ack);
        BinaryPrimitives.WriteUInt32LittleEndian(to[8..], code);
        BinaryPrimitives.WriteUInt32LittleEndian(to[12..], flags);
        BinaryPrimitives.WriteUInt32LittleEndian(to[16..], reqid);
        BinaryPrimitives.WriteInt32LittleEndian(to[20..], ec);
    }

    private static void WriteNonce(Span<byte> nonce, uint domain, ulong counter)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(nonce, domain);
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
    }
}
