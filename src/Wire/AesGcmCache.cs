using System.Security.Cryptography;

namespace Wire;

/// <summary>
/// Keeps a few <see cref="AesGcm"/> contexts per thread, keyed by their key bytes. Building a context
/// allocates (managed wrapper plus native key schedule), and a packet state may own nothing outside
/// its own bytes, so the codec looks contexts up here instead of keeping them. Per thread because a
/// context must not be used by two threads at once.
/// </summary>
/// <remarks>
/// Trade-off: a copy of each cached key stays in process memory until its slot is reused, also after
/// the packet state that used it is gone. A thread that serves more keys than there are slots (a
/// server thread juggling many connections) rebuilds contexts and allocates again.
/// </remarks>
internal static class AesGcmCache
{
    public const int TagSize = 16;
    private const int Slots = 16;

    [ThreadStatic] private static Entry[]? _entries;
    [ThreadStatic] private static int _lastHit;
    [ThreadStatic] private static int _nextVictim;

    private sealed class Entry(byte[] key, AesGcm cipher)
    {
        public readonly byte[] Key = key;
        public readonly AesGcm Cipher = cipher;
    }

    public static AesGcm Get(ReadOnlySpan<byte> key)
    {
        var entries = _entries ??= new Entry[Slots];
        var last = entries[_lastHit];
        if (last is not null && key.SequenceEqual(last.Key)) return last.Cipher;
        for (var i = 0; i < Slots; i++)
        {
            var e = entries[i];
            if (e is null || !key.SequenceEqual(e.Key)) continue;
            _lastHit = i;
            return e.Cipher;
        }
        var slot = _nextVictim;
        _nextVictim = (slot + 1) % Slots;
        entries[slot]?.Cipher.Dispose();
        var made = new Entry(key.ToArray(), new AesGcm(key, TagSize));
        entries[slot] = made;
        _lastHit = slot;
        return made.Cipher;
    }
}
