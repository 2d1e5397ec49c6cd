/*
 * Checks that two key pairs lead to matching session keys which PacketCodec accepts, and that
 * malformed keys are refused with ArgumentException.
 */
using Wire;

namespace GameHost.Host.Tests.Native;

public class KeyAgreementTests
{
    [Fact]
    public void Both_sides_derive_keys_that_let_their_codecs_talk_and_a_third_party_cannot()
    {
        var (clientPrivate, clientPublic) = KeyAgreement.CreateKeyPair();
        var (serverPrivate, serverPublic) = KeyAgreement.CreateKeyPair();
        Assert.Equal(clientPublic, KeyAgreement.PublicKeyOf(clientPrivate));

        // A session key is two 32-byte halves, one per direction. The isClient flag swaps them, so
        // the client's first half is the server's second; passing the same flag on both sides
        // would leave them unable to talk.
        var clientKey = KeyAgreement.DeriveSessionKey(clientPrivate, serverPublic, isClient: true);
        var serverKey = KeyAgreement.DeriveSessionKey(serverPrivate, clientPublic, isClient: false);
        Assert.Equal(KeyAgreement.SessionKeySize, clientKey.Length);
        Assert.Equal(clientKey[..32], serverKey[32..]);
        Assert.Equal(clientKey[32..], serverKey[..32]);
        Assert.NotEqual(clientKey[..32], clientKey[32..]);

        var client = new PacketCodec();
        var server = new PacketCodec();
        var eve = new PacketCodec();
        client.SetKey(clientKey);
        server.SetKey(serverKey);
        // Eve plays the server's role with the client's real public key but a private key of her
        // own, so only the derived secret differs.
        eve.SetKey(KeyAgreement.DeriveSessionKey(KeyAgreement.CreateKeyPair().PrivateKey, clientPublic, isClient: false));
        client.Activate();
        server.Activate();
        eve.Activate();
        var message = client.Encode(1, 0, 2, 0, 3, 0, "hi"u8.ToArray());
        Assert.False(eve.TryDecode(message, out _));
        Assert.True(server.TryDecode(message, out var p));
        Assert.Equal("hi"u8.ToArray(), p.Payload);
    }

    [Fact]
    public void Malformed_keys_are_argument_errors()
    {
        var (privateKey, publicKey) = KeyAgreement.CreateKeyPair();
        // Changing one bit in a copy keeps the length right, so the refusal must come from
        // checking the point itself, and publicKey stays intact for the next cases.
        var offCurve = (byte[])publicKey.Clone();
        offCurve[40] ^= 1;
        Assert.Throws<ArgumentException>(() => KeyAgreement.DeriveSessionKey(privateKey, offCurve, true));
        Assert.Throws<ArgumentException>(() => KeyAgreement.DeriveSessionKey(privateKey, publicKey[..64], true));
        Assert.Throws<ArgumentException>(() => KeyAgreement.DeriveSessionKey(privateKey[..31], publicKey, true));
        Assert.Throws<ArgumentException>(() => KeyAgreement.PublicKeyOf(new byte[32])); // zero is no scalar
    }
}
