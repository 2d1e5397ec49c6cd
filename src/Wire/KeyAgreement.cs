using System.Security.Cryptography;

namespace Wire;

/// <summary>
/// ECDH on P-256 that turns two key pairs into the 64 bytes a packet state takes as its key. Only
/// public keys cross the wire; each side derives the same two direction keys from the shared secret
/// and orders them by its role, so the client's send key is the server's receive key.
/// </summary>
/// <remarks>
/// Keys are raw bytes so scripts can hold them as strings: a private key is the 32-byte scalar, a
/// public key the 65-byte uncompressed point (0x04, X, Y). The agreement is not authenticated: it
/// keeps the traffic from passive listeners, not from a peer in the middle.
/// </remarks>
public static class KeyAgreement
{
    public const int PrivateKeySize = 32;
    public const int PublicKeySize = 65;
    public const int SessionKeySize = 64;

    private static readonly byte[] ClientToServer = "gamehost c2s"u8.ToArray();
    private static readonly byte[] ServerToClient = "gamehost s2c"u8.ToArray();

    public static (byte[] PrivateKey, byte[] PublicKey) CreateKeyPair()
    {
        using var ecdh = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        var p = ecdh.ExportParameters(includePrivateParameters: true);
        return (p.D!, EncodePoint(p.Q));
    }

    /// <summary>The public key that belongs to <paramref name="privateKey"/>.</summary>
    /// <exception cref="ArgumentException">The key is not a valid P-256 private key.</exception>
    public static byte[] PublicKeyOf(ReadOnlySpan<byte> privateKey)
    {
        using var ecdh = ImportPrivate(privateKey);
        return EncodePoint(ecdh.ExportParameters(false).Q);
    }

    /// <summary>
    /// Derives the session key for one side: its send key first, then its receive key, ready for
    /// <see cref="PacketLib.pstate_encrypt_set_key"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A key is malformed or the peer's point is not on the curve.</exception>
    public static byte[] DeriveSessionKey(ReadOnlySpan<byte> privateKey, ReadOnlySpan<byte> peerPublicKey, bool isClient)
    {
        using var own = ImportPrivate(privateKey);
        using var peer = ImportPublic(peerPublicKey);
        var ownPublic = EncodePoint(own.ExportParameters(false).Q);
        byte[] secret;
        try
        {
            secret = own.DeriveRawSecretAgreement(peer.PublicKey);
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException("key agreement failed: " + e.Message, e);
        }
        // Both public keys salt the derivation, in client-then-server order, so both sides agree.
        var salt = isClient ? [.. ownPublic, .. peerPublicKey] : (byte[])[.. peerPublicKey, .. ownPublic];
        var c2s = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt, ClientToServer);
        var s2c = HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt, ServerToClient);
        CryptographicOperations.ZeroMemory(secret);
        return isClient ? [.. c2s, .. s2c] : [.. s2c, .. c2s];
    }

    private static ECDiffieHellman ImportPrivate(ReadOnlySpan<byte> privateKey)
    {
        if (privateKey.Length != PrivateKeySize) throw new ArgumentException($"a private key has {PrivateKeySize} bytes");
        try
        {
            return ECDiffieHellman.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = privateKey.ToArray() });
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException("invalid private key: " + e.Message, e);
        }
    }

    private static ECDiffieHellman ImportPublic(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length != PublicKeySize || publicKey[0] != 4)
            throw new ArgumentException($"a public key is the {PublicKeySize}-byte uncompressed point");
        try
        {
            return ECDiffieHellman.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = publicKey[1..33].ToArray(), Y = publicKey[33..].ToArray() },
            });
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException("invalid public key: " + e.Message, e);
        }
    }

    private static byte[] EncodePoint(ECPoint q) => [4, .. q.X!, .. q.Y!];
}
