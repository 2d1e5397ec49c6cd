namespace Engine;

/// <summary>A named animation of a skeleton: its timelines and keyed events (in time order).</summary>
public sealed class SkeletalAnimation
{
    public SkeletalAnimation(string name, SkeletalTimeline[] timelines, SkeletonEvent[] events)
    {
        Name = name;
        Timelines = timelines;
        Events = events;
        var duration = 0f;
        foreach (var t in timelines)
            if (t.Times.Length > 0) duration = MathF.Max(duration, t.Times[^1]);
        foreach (var e in events) duration = MathF.Max(duration, e.Time);
        Duration = duration;
    }

    public string Name { get; }
    public SkeletalTimeline[] Timelines { get; }
    public SkeletonEvent[] Events { get; }

    /// <summary>Seconds: the time of the last key or event.</summary>
    public float Duration { get; }

    public void Apply(Skeleton skeleton, float time, float alpha)
    {
        for (var i = 0; i < Timelines.Length; i++) Timelines[i].Apply(skeleton, time, alpha);
    }
}
