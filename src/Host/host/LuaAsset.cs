using System.Text;
using Engine;

namespace Host;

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

    private static readonly byte[] _sDefaultEncBytes = DefaultEncBytes.ToArray();

    private byte[]? m_Bytes;
    private byte[]? _dec_bytes;
    // The scramble table of the game whose store loaded this container.
    private byte[] _enc_bytes = _sDefaultEncBytes;

    /// <summary>
    /// The scramble table built into the host (<see cref="DefaultEncBytes"/>): byte j mod 8 is XORed
    /// into byte j of a container. A game built with its own table gives it to
    /// <see cref="RegisterLoader(AssetStore, ReadOnlySpan{byte})"/>, and the packer the same.
    /// </summary>
    public static ReadOnlySpan<byte> ENC_BYTES => _sDefaultEncBytes;

    /// <summary>
    /// Checks that <paramref name="table"/> can be a scramble table: 8 bytes, the first of which turns
    /// <see cref="TO_ENC_TAG"/> into <see cref="ENC_TAG"/>, or scrambled chunks would not be recognised.
    /// </summary>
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
            if (CanDec(s)) s = _sEncProc(s!, _enc_bytes);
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

    /// <summary>A new scrambled container for a precompiled chunk, scrambled with <see cref="ENC_BYTES"/>.</summary>
    /// <exception cref="InvalidDataException">"must begin with to_enc_tag": the input is not a chunk that can be scrambled.</exception>
    public static LuaAsset CreateFromBytesEnc(byte[] bytes) => CreateFromBytesEnc(bytes, ENC_BYTES);

    /// <summary>A new scrambled container for a precompiled chunk, scrambled with <paramref name="encBytes"/>.</summary>
    /// <exception cref="InvalidDataException">"must begin with to_enc_tag": the input is not a chunk that can be scrambled.</exception>
    /// <exception cref="ArgumentException"><paramref name="encBytes"/> cannot be a scramble table (<see cref="CheckEncBytes"/>).</exception>
    public static LuaAsset CreateFromBytesEnc(byte[] bytes, ReadOnlySpan<byte> encBytes)
    {
        if (!CanEnc(bytes)) throw new InvalidDataException("must begin with to_enc_tag");
        var table = TableOf(encBytes);
        return Create(_sEncProc(bytes, table), table);
    }

    /// <summary>
    /// Makes the asset store load every <c>.lua</c> file (source, precompiled or scrambled with
    /// <see cref="ENC_BYTES"/>) as a LuaAsset named after its address.
    /// </summary>
    public static void RegisterLoader(AssetStore store) => RegisterLoader(store, ENC_BYTES);

    /// <summary>
    /// Makes the asset store load every <c>.lua</c> file (source, precompiled or scrambled with
    /// <paramref name="encBytes"/>, the game's own table) as a LuaAsset named after its address.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="encBytes"/> cannot be a scramble table (<see cref="CheckEncBytes"/>).</exception>
    public static void RegisterLoader(AssetStore store, ReadOnlySpan<byte> encBytes)
    {
        ArgumentNullException.ThrowIfNull(store);
        var table = TableOf(encBytes);
        // The store hands over a fresh array per load, so it is kept without a copy.
        store.RegisterLoader(".lua", typeof(LuaAsset), (address, stored) =>
        {
            var asset = Create(stored, table);
            asset.name = address;
            return asset;
        }, threadSafe: true);
    }

    /// <summary>A plain container of <paramref name="stored"/> whose scrambled bytes, if it holds such, are read with <paramref name="encBytes"/>.</summary>
    internal static LuaAsset CreateFromStored(byte[] stored, ReadOnlySpan<byte> encBytes) => Create(stored, TableOf(encBytes));

    private static byte[] TableOf(ReadOnlySpan<byte> encBytes)
    {
        if (encBytes.SequenceEqual(_sDefaultEncBytes)) return _sDefaultEncBytes;
        CheckEncBytes(encBytes);
        return encBytes.ToArray();
    }

    private static LuaAsset Create(byte[]? stored, byte[]? encBytes = null)
    {
        var asset = CreateInstance<LuaAsset>();
        asset.m_Bytes = stored;
        asset._enc_bytes = encBytes ?? _sDefaultEncBytes;
        return asset;
    }

    /// <summary>Same as <see cref="text"/>.</summary>
    public override string ToString() => text;

    /// <summary>The scramble transform with <see cref="ENC_BYTES"/>: a new array, byte j XOR table entry j mod 8. Its own inverse.</summary>
    internal static byte[] _sEncProc(byte[] b) => _sEncProc(b, _sDefaultEncBytes);

    /// <summary>The scramble transform with <paramref name="table"/> (8 bytes): a new array, byte j XOR table entry j mod 8. Its own inverse.</summary>
    internal static byte[] _sEncProc(byte[] b, byte[] table)
    {
        var r = new byte[b.Length];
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
