namespace Engine;

/// <summary>Keys of which attachment one slot shows (none hides it); each key holds until the next.</summary>
public sealed class SlotAttachmentTimeline : SkeletalTimeline
{
    public SlotAttachmentTimeline(int slotIndex, float[] times, string?[] names)
        : base(times, new TimelineCurve[times.Length])
    {
        SlotIndex = slotIndex;
        Names = names;
    }

    public int SlotIndex { get; }
    public string?[] Names { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        // Switching cannot blend: the incoming animation takes over past the middle of a mix.
        if (alpha < 0.5f) return;
        var i = Find(time, out _);
        if (i >= 0) skeleton.SetAttachment(SlotIndex, Names[i]);
    }
}
