namespace Engine;

/// <summary>Keys of the slots' draw order: each key lists every slot index, back to front; none means the setup order.</summary>
public sealed class DrawOrderTimeline : SkeletalTimeline
{
    public DrawOrderTimeline(float[] times, int[]?[] orders) : base(times, new TimelineCurve[times.Length])
    {
        Orders = orders;
    }

    public int[]?[] Orders { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        if (alpha < 0.5f) return;
        var i = Find(time, out _);
        if (i < 0) return;
        var drawOrder = skeleton.DrawOrder;
        var order = Orders[i];
        for (var s = 0; s < drawOrder.Length; s++) drawOrder[s] = skeleton.Slots[order is null ? s : order[s]];
    }
}
