namespace Engine;

/// <summary>
/// What a skeleton file describes: bones (parents first), slots in setup draw order, skins, events and
/// animations. Read with <see cref="SkeletonJson"/>; shared by every <see cref="Skeleton"/> made from it.
/// </summary>
public sealed class SkeletonData
{
    public SkeletonData(BoneData[] bones, SlotData[] slots, SkeletonSkin[] skins, SkeletonEventData[] events, SkeletalAnimation[] animations)
    {
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Animations = animations;
    }

    public BoneData[] Bones { get; }
    public SlotData[] Slots { get; }
    /// <summary>The skins; the one named "default" holds the attachments every skin falls back to.</summary>
    public SkeletonSkin[] Skins { get; }
    public SkeletonEventData[] Events { get; }
    public SkeletalAnimation[] Animations { get; }

    public SkeletonSkin? DefaultSkin => FindSkin("default");

    public BoneData? FindBone(string name) => Array.Find(Bones, b => b.Name == name);
    public SlotData? FindSlot(string name) => Array.Find(Slots, s => s.Name == name);
    public SkeletonSkin? FindSkin(string name) => Array.Find(Skins, s => s.Name == name);
    public SkeletalAnimation? FindAnimation(string name) => Array.Find(Animations, a => a.Name == name);
}
