namespace Engine;

/// <summary>Keyed values and events over <see cref="length"/> seconds, played by an <see cref="Animator"/> state (an <c>*.asset.json</c> file).</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>Seconds; 0 takes the time of the last key or event.</summary>
    public float length;

    /// <summary>Whether the clip starts over at its end (otherwise it holds its last values).</summary>
    public bool loop = true;

    public List<AnimationClipCurve> curves = [];

    /// <summary>Events, in time order.</summary>
    public List<AnimationClipEvent> events = [];

    /// <summary>The clip's length in seconds.</summary>
    public float Duration
    {
        get
        {
            if (length > 0f) return length;
            var d = 0f;
            foreach (var c in curves)
                if (c.curve.keys.Count > 0) d = MathF.Max(d, c.curve.keys[^1].time);
            foreach (var e in events) d = MathF.Max(d, e.time);
            return d;
        }
    }
}
