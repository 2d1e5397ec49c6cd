using System.Text;
using Engine;

namespace Game;

/// <summary>
/// A script held as a data asset: its bytes, stored plain (UTF-8 source or a precompiled chunk) or
/// scrambled (a precompiled chunk passed through the scramble transform, first byte <see cref="ENC_TAG"/>).
/// Scrambled bytes are unscrambled once, on the first read of <see cref="bytes"/>.
/// </summary>
public sealed class LuaAsset : DataAsset
{
    /// <summary>First byte of a scrambled container.</summary>
    public const byte ENC_TAG = 155;

    /// <summary>First byte a plain container must have to be scrambled (the first byte of a precompiled chunk).</summary>
    public const byte TO_ENC_TAG = 27;

    /// <summary>Length of the scramble table.</summary>
    public const int EncBytesLength = 8;

    /// <summary>
    /// The scramble table built into the host. The game and whatever writes its scrambled containers
    /// must use the same table. Its first entry XOR <see cref="TO_ENC_TAG"/> is <see cref="ENC_TAG"/>,
    /// so every scrambled precompiled chunk begins with the tag.
    /// </summary>
    public static ReadOnlySpan<byte> DefaultEncBytes => [TO_ENC_TAG ^ ENC_TAG, 0x5A, 0xC3, 0x17, 0xE9, 0x3D, 0x71, 0xA6];

    private static byte[] _encBytes = DefaultEncBytes.ToArray();

    private byte[]? m_Bytes;
    private byte[]? _dec_bytes;

    /// <summary>The scramble table in use: byte j mod 8 is XORed into byte j of a container.</summary>
    public static ReadOnlySpan<byte> ENC_BYTES => _encBytes;

    /// <summary>
    /// Replaces the scramble table for the whole process (a game built with its own table). Call it
    /// before any scrambled container is read or written. Its first entry must turn
    /// <see cref="TO_ENC_TAG"/> into <see cref="ENC_TAG"/>, or scrambled chunks would not be recognised.
    /// </summary>
    /// <exception cref="ArgumentException">The table is not 8 bytes or its first entry is not 27 XOR 155.</exception>
    public static void SetEncBytes(ReadOnlySpan<byte> table)
    {
        CheckEncBytes(table);
        _encBytes = table.ToArray();
    }

    /// <summary>Checks that <paramref name="table"/> can be a scramble table (see <see cref="SetEncBytes"/>).</summary>
    /// <exception cref="ArgumentException">The table is not 8 bytes or its first entry is not 27 XOR 155.</exception>
    public static void CheckEncBytes(ReadOnlySpan<byte> table)
    {
        if (table.Length != EncBytesLength)
            throw new ArgumentException($"the scramble table must be {EncBytesLength} bytes, not {table.Length}");
        if ((table[0] ^ TO_ENC_TAG) != ENC_TAG)
            throw new ArgumentException($"the scramble table must begin with 0x{TO_ENC_TAG ^ ENC_TAG:x2}, so scrambled chunks begin with {ENC_TAG}");
    }

    /// <summary>True when <paramref name="bytes"/> has at least 2 bytes and begins with 27: a chunk that can be scrambled.</summary>
    public static bool CanEnc(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == TO_ENC_TAG;

    /// <summary>True when <paramref name="bytes"/> has at least 2 bytes and begins with 155: a scrambled container.</summary>
    public static bool CanDec(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == ENC_TAG;

    /// <summary>
    /// The plain bytes, unscrambled on the first read and cached; the same array every time, which
    /// callers must not change. Source loses a leading UTF-8 byte order mark. Null for an empty container.
    /// </summary>
    public byte[]? bytes
    {
        get
        {
            if (_dec_bytes is not null) return _dec_bytes;
            var s = m_Bytes;
            if (CanDec(s)) s = _sEncProc(s!);
            else if (s is not null) s = Utf8Bom.Without(s);
            _dec_bytes = s;
            return s;
        }
    }

    /// <summary>The plain bytes decoded as UTF-8 (empty for an empty container).</summary>
    public string text => Encoding.UTF8.GetString(bytes ?? []);

    /// <summary>The stored bytes as they are kept, scrambled or not.</summary>
    internal byte[]? storedBytes => m_Bytes;

    /// <summary>A new plain container holding a copy of <paramref name="bytes"/> (null gives an empty container).</summary>
    public static LuaAsset CreateFromBytes(byte[]? bytes) => Create(bytes?.ToArray());

    /// <summary>A new scrambled container for a precompiled chunk.</summary>
    /// <exception cref="InvalidDataException">"must begin with to_enc_tag": the input is not a chunk that can be scrambled.</exception>
    public static LuaAsset CreateFromBytesEnc(byte[] bytes)
    {
        if (!CanEnc(bytes)) throw new InvalidDataException("must begin with to_enc_tag");
        return Create(_sEncProc(bytes));
    }

    /// <summary>
    /// Makes the asset store load every <c>.lua</c> file (source, precompiled or scrambled) as a
    /// LuaAsset named after its address.
    /// </summary>
    public static void RegisterLoader(AssetStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        // The store hands over a fresh array per load, so it is kept without a copy.
        store.RegisterLoader(".lua", typeof(LuaAsset), (address, stored) =>
        {
            var asset = Create(stored);
            asset.name = address;
            return asset;
        }, threadSafe: true);
    }

    private static LuaAsset Create(byte[]? stored)
    {
        var asset = CreateInstance<LuaAsset>();
        asset.m_Bytes = stored;
        return asset;
    }

    /// <summary>Same as <see cref="text"/>.</summary>
    public override string ToString() => text;

    /// <summary>The scramble transform: a new array, byte j XOR table entry j mod 8. Its own inverse.</summary>
    internal static byte[] _sEncProc(byte[] b)
    {
        var r = new byte[b.Length];
        var table = _encBytes;
        var whole = b.Length - b.Length % EncBytesLength;
        // Whole blocks as one 64-bit XOR each, then the tail byte by byte.
        var key = BitConverter.ToUInt64(table);
        for (var j = 0; j < whole; j += EncBytesLength)
            BitConverter.TryWriteBytes(r.AsSpan(j), BitConverter.ToUInt64(b, j) ^ key);
        for (var j = whole; j < b.Length; j++)
            r[j] = (byte)(b[j] ^ table[j % EncBytesLength]);
        return r;
    }
}
