/*
 * Keeps four 32-bit words that InitState derives from the seed and Next shifts along by one per
 * call, so equal seeds replay equal sequences.
 */
namespace Engine;

/// <summary>A xorshift128 generator: the state behind <see cref="Random"/>, one per loop.</summary>
internal sealed class RandomSource
{
    private uint _x, _y, _z, _w;

    public RandomSource(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    public uint Next()
    {
        // Must read the oldest word before the shift below overwrites it.
        var t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }
}
