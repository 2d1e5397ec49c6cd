namespace Engine;

/// <summary>A value over time, given by keys in time order; before the first key and after the last the end values hold.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Keyframe> keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = [.. keys];
    }

    /// <summary>The curve's value at <paramref name="time"/> seconds; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Count == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        var i = 0;
        while (k[i + 1].time <= time) i++;
        var a = k[i];
        var b = k[i + 1];
        var span = b.time - a.time;
        var t = (time - a.time) / span;
        switch (a.mode)
        {
            case KeyMode.Constant: return a.value;
            case KeyMode.Linear: return a.value + (b.value - a.value) * t;
        }
        var t2 = t * t;
        var t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.value + (t3 - 2f * t2 + t) * span * a.outTangent
            + (-2f * t3 + 3f * t2) * b.value + (t3 - t2) * span * b.inTangent;
    }
}
