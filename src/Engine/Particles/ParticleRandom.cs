namespace Engine;

/// <summary>
/// The seeded numbers of one particle system (SplitMix64). A system reseeds it on every Play, which
/// makes nothing on the managed heap, so a burst in a steady frame allocates nothing.
/// </summary>
internal sealed class ParticleRandom
{
    private ulong _state;

    public ParticleRandom(int seed) => Reseed(seed);

    public void Reseed(int seed) => _state = (ulong)(uint)seed;

    /// <summary>A number in [0, 1).</summary>
    public float NextSingle()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }
}
