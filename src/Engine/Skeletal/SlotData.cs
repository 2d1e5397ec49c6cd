namespace Engine;

/// <summary>The setup of one slot: the bone it follows, its colour and the attachment it shows.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; init; } = Color.white;
    /// <summary>The attachment shown in the setup pose, or none.</summary>
    public string? AttachmentName { get; init; }
}
