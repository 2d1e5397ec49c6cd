namespace Engine;

/// <summary>
/// Keys of one property of a skeletal animation: key times in ascending order, one curve per key
/// leading to the next. Subclasses store the values and apply them to a skeleton.
/// </summary>
public abstract class SkeletalTimeline
{
    protected SkeletalTimeline(float[] times, TimelineCurve[] curves)
    {
        Times = times;
        Curves = curves;
    }

    public float[] Times { get; }

    public TimelineCurve[] Curves { get; }

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, moving each keyed value from its current pose toward
    /// the animated one by <paramref name="alpha"/> (1 replaces it).
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha);

    /// <summary>
    /// The key at or before <paramref name="time"/> and the eased fraction toward the next key; -1 before the first key.
    /// </summary>
    protected int Find(float time, out float fraction)
    {
        fraction = 0f;
        var times = Times;
        if (times.Length == 0 || time < times[0]) return -1;
        var last = times.Length - 1;
        if (time >= times[last]) return last;
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        fraction = span > 0f ? Curves[lo].Ease((time - times[lo]) / span) : 0f;
        return lo;
    }

    /// <summary>The value of <paramref name="values"/> at <paramref name="time"/> (the first value before the first key).</summary>
    protected float Sample(float[] values, float time)
    {
        var i = Find(time, out var f);
        if (i < 0) return values[0];
        if (i == values.Length - 1 || f == 0f) return values[i];
        return values[i] + (values[i + 1] - values[i]) * f;
    }
}
