namespace Engine;

/// <summary>A slot of a live skeleton: its colour and the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }
    public RegionAttachment? Attachment { get; internal set; }
}
