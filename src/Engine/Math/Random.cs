namespace Engine;

/// <summary>
/// The game's random numbers: a xorshift128 generator of the current <see cref="EngineLoop"/>, repeatable
/// after <see cref="InitState"/>; each loop's starts from a fresh seed. Without a loop the numbers come
/// from a generator of the calling thread.
/// </summary>
public static class Random
{
    [ThreadStatic] private static RandomSource? t_outsideLoops;

    private static RandomSource Source => EngineLoop.Current?.Random ?? (t_outsideLoops ??= new RandomSource(System.Random.Shared.Next()));

    /// <summary>Restarts the sequence: the same seed gives the same numbers.</summary>
    public static void InitState(int seed) => Source.InitState(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Source.Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>].</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An int in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Source.Next() % span));
    }
}
