namespace Engine;

/// <summary>The setup pose of one bone: its parent (earlier in the skeleton's list), length and local transform.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    /// <summary>Degrees the bone's x axis is sheared by.</summary>
    public float ShearX { get; init; }
    /// <summary>Degrees the bone's y axis is sheared by.</summary>
    public float ShearY { get; init; }
}
