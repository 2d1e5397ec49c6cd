namespace Engine;

/// <summary>An event that animations can key: its name and default values.</summary>
public sealed class SkeletonEventData
{
    public SkeletonEventData(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string String { get; init; } = "";
}
