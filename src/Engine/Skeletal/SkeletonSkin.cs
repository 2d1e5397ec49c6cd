namespace Engine;

/// <summary>A named set of attachments, keyed by slot index and attachment name.</summary>
public sealed class SkeletonSkin
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> _attachments = new();

    public SkeletonSkin(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public void Add(int slotIndex, RegionAttachment attachment) => _attachments[(slotIndex, attachment.Name)] = attachment;

    public RegionAttachment? Get(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));
}
