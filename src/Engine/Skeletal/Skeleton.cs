namespace Engine;

/// <summary>
/// A live pose of a <see cref="SkeletonData"/>: its bones, slots, draw order, skin and colour. Animations
/// pose the local values; <see cref="UpdateWorldTransform"/> then places every bone in skeleton space.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        Bones = new Bone[data.Bones.Length];
        for (var i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent is null ? null : Bones[bd.Parent.Index]);
        }
        Slots = new Slot[data.Slots.Length];
        for (var i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone.Index]);
        DrawOrder = (Slot[])Slots.Clone();
        _setupAttachments = new RegionAttachment?[Slots.Length];
        Skin = data.DefaultSkin;
        ResolveSetupAttachments();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    // The setup attachment of each slot in the current skin, resolved once per skin: posing runs every frame.
    private readonly RegionAttachment?[] _setupAttachments;

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>The slots back to front.</summary>
    public Slot[] DrawOrder { get; }
    public SkeletonSkin? Skin { get; private set; }

    /// <summary>Multiplied with every slot's colour when drawn.</summary>
    public Color Color { get; set; } = Color.white;

    public float R { get => Color.r; set => Color = Color with { r = value }; }
    public float G { get => Color.g; set => Color = Color with { g = value }; }
    public float B { get => Color.b; set => Color = Color with { b = value }; }
    public float A { get => Color.a; set => Color = Color with { a = value }; }

    public Bone? FindBone(string name) => Array.Find(Bones, b => b.Data.Name == name);

    public Slot? FindSlot(string name) => Array.Find(Slots, s => s.Data.Name == name);

    /// <summary>Switches to the skin named <paramref name="skinName"/>; the slots show their setup attachments from it.</summary>
    /// <exception cref="ArgumentException">The skeleton has no such skin.</exception>
    public void SetSkin(string skinName)
    {
        Skin = Data.FindSkin(skinName) ?? throw new ArgumentException($"skin not found: {skinName}", nameof(skinName));
        ResolveSetupAttachments();
        SetSlotsToSetupPose();
    }

    /// <summary>Shows attachment <paramref name="name"/> (from the skin, else the default skin) in a slot; none hides it.</summary>
    public void SetAttachment(int slotIndex, string? name)
    {
        var slot = Slots[slotIndex];
        slot.Attachment = Resolve(slotIndex, name);
    }

    private RegionAttachment? Resolve(int slotIndex, string? name) =>
        name is null ? null : Skin?.Get(slotIndex, name) ?? Data.DefaultSkin?.Get(slotIndex, name);

    private void ResolveSetupAttachments()
    {
        for (var i = 0; i < Slots.Length; i++) _setupAttachments[i] = Resolve(i, Slots[i].Data.AttachmentName);
    }

    public void SetToSetupPose()
    {
        for (var i = 0; i < Bones.Length; i++) Bones[i].SetToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < Slots.Length; i++)
        {
            Slots[i].Color = Slots[i].Data.Color;
            Slots[i].Attachment = _setupAttachments[i];
            DrawOrder[i] = Slots[i];
        }
    }

    public void UpdateWorldTransform()
    {
        for (var i = 0; i < Bones.Length; i++) Bones[i].UpdateWorldTransform();
    }
}
