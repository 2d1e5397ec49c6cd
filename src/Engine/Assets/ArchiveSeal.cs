using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// The key with which <see cref="ArchiveWriter"/> seals an archive and <see cref="ArchiveContentProvider"/>
/// checks it: an HMAC-SHA256 of the catalog, whose entries carry the SHA-256 of their bytes. A sealed
/// archive is one this host's <c>pack</c> wrote with the same key; what it holds (precompiled scripts
/// among it) can be trusted as far as the key is kept private: anyone holding the key, or a player
/// binary that carries it, can seal an archive of their own. Each game is packed with a key of its own.
/// </summary>
public sealed class ArchiveSeal
{
    /// <summary>The key bytes a seal key has.</summary>
    public const int KeyLength = 32;

    /// <summary>
    /// The key every archive was sealed with before games had keys of their own. It is written in the
    /// source, so it proves nothing about who packed an archive; it is kept only so that the development
    /// host still reads archives packed before, and nothing seals with it any more.
    /// </summary>
    public static readonly ArchiveSeal BuiltIn = new(Convert.FromHexString("6a1f3c9e5b27d4086fe3b1c25a9d7e40c8b36f1e92d45a7c03e8f6b1d9a2c547"));

    private readonly byte[] _key;

    /// <exception cref="ArgumentException">The key is not <see cref="KeyLength"/> bytes.</exception>
    public ArchiveSeal(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength) throw new ArgumentException($"a seal key has {KeyLength} bytes, not {key.Length}", nameof(key));
        _key = [.. key];
    }

    /// <summary>A new random key.</summary>
    public static ArchiveSeal Create() => new(RandomNumberGenerator.GetBytes(KeyLength));

    /// <summary>The key as 64 hex digits, as <see cref="Parse"/> reads it.</summary>
    public string ToHex() => Convert.ToHexStringLower(_key);

    /// <summary>Reads a key written as 64 hex digits; throws <see cref="FormatException"/> naming the problem.</summary>
    public static ArchiveSeal Parse(string hex)
    {
        if (hex.Length != KeyLength * 2 || !hex.All(Uri.IsHexDigit))
            throw new FormatException($"a seal key is {KeyLength * 2} hex digits, not '{hex}'");
        return new ArchiveSeal(Convert.FromHexString(hex));
    }

    /// <summary>The seal of a catalog's bytes.</summary>
    public byte[] Seal(ReadOnlySpan<byte> catalog) => HMACSHA256.HashData(_key, catalog);

    /// <summary>Whether <paramref name="seal"/> is this key's seal of <paramref name="catalog"/> (compared in constant time).</summary>
    public bool Verifies(ReadOnlySpan<byte> catalog, ReadOnlySpan<byte> seal) =>
        CryptographicOperations.FixedTimeEquals(Seal(catalog), seal);

    /// <summary>The digest a sealed catalog records for an entry's bytes.</summary>
    public static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
