/*
 * Pulls one slot's colour toward its keyed colour at a given time, by the share alpha.
 */
namespace Engine;

/// <summary>Keys of one slot's colour (absolute values).</summary>
public sealed class SlotColorTimeline : SkeletalTimeline
{
    public SlotColorTimeline(int slotIndex, float[] times, TimelineCurve[] curves, Color[] colors) : base(times, curves)
    {
        SlotIndex = slotIndex;
        Colors = colors;
    }

    public int SlotIndex { get; }
    public Color[] Colors { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha)
    {
        var i = Find(time, out var f);
        if (i < 0) return;
        // The last key has no successor to blend with, so its colour holds.
        var target = i == Colors.Length - 1 ? Colors[i] : Color.Lerp(Colors[i], Colors[i + 1], f);
        var slot = skeleton.Slots[SlotIndex];
        // A channel at 0 with target 1 becomes 0.25 at alpha 0.25.
        slot.Color += (target - slot.Color) * alpha;
    }
}
