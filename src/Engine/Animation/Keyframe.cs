namespace Engine;

/// <summary>How a curve leaves a key toward the next one.</summary>
public enum KeyMode : byte
{
    /// <summary>A straight line to the next key.</summary>
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
    /// <summary>A cubic (Hermite) segment with this key's out-tangent and the next key's in-tangent.</summary>
    Cubic,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value and, for cubic segments, its slopes.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope arriving at the key (value per second).</summary>
    public float inTangent;
    /// <summary>Slope leaving the key (value per second).</summary>
    public float outTangent;
    public KeyMode mode;

    public Keyframe(float time, float value, KeyMode mode = KeyMode.Linear, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.mode = mode;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}
