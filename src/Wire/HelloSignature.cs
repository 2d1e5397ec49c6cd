using System.Security.Cryptography;

namespace Wire;

/// <summary>
/// The server's proof of who it is in the key agreement: its long-term ECDSA P-256 key signs both
/// sides' agreement public keys, and a client that knows the server's public key checks the
/// signature before it derives a session key. A peer in the middle that answers with a key of its
/// own cannot sign it, so the client notices.
/// </summary>
/// <remarks>
/// The signature (SHA-256, 64 bytes: r then s) covers "gamehost hello v1", the client's public key,
/// then the server's, each the 65-byte uncompressed point. The server's public key is the same
/// kind of point.
/// </remarks>
public static class HelloSignature
{
    public const int SignatureSize = 64;

    private static readonly byte[] Context = "gamehost hello v1"u8.ToArray();

    /// <summary>A new long-term signing key.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The 65-byte public point of <paramref name="key"/>, as clients are given it.</summary>
    public static byte[] PublicKeyOf(ECDsa key)
    {
        var q = key.ExportParameters(false).Q;
        return [4, .. q.X!, .. q.Y!];
    }

    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic) =>
        key.SignData(Message(clientPublic, serverPublic), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>True when <paramref name="signature"/> is the server's over both keys; false for anything malformed.</summary>
    public static bool Verify(ReadOnlySpan<byte> serverKey, ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic,
        ReadOnlySpan<byte> signature)
    {
        if (serverKey.Length != KeyAgreement.PublicKeySize || serverKey[0] != 4 || signature.Length != SignatureSize) return false;
        try
        {
            using var key = ECDsa.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = serverKey[1..33].ToArray(), Y = serverKey[33..].ToArray() },
            });
            return key.VerifyData(Message(clientPublic, serverPublic), signature, HashAlgorithmName.SHA256,
                DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;                    // not a point on the curve
        }
    }

    private static byte[] Message(ReadOnlySpan<byte> clientPublic, ReadOnlySpan<byte> serverPublic) =>
        [.. Context, .. clientPublic, .. serverPublic];
}
