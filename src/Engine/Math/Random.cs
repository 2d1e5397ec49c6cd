namespace Engine;

/// <summary>
/// The game's random numbers: a xorshift128 generator, repeatable after <see cref="InitState"/>. Seeded
/// from the clock at start. Main thread only.
/// </summary>
public static class Random
{
    private static uint _x, _y, _z, _w;

    static Random() => InitState(Environment.TickCount);

    /// <summary>Restarts the sequence: the same seed gives the same numbers.</summary>
    public static void InitState(int seed)
    {
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private static uint Next()
    {
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>].</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An int in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next() % span));
    }
}
