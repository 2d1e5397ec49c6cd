namespace Engine;

/// <summary>One asset of the catalog, as a location query returns it.</summary>
public sealed class AssetLocation
{
    internal AssetLocation(string primaryKey, Type resourceType, IReadOnlyList<string> labels)
    {
        PrimaryKey = primaryKey;
        ResourceType = resourceType;
        Labels = labels;
    }

    /// <summary>The asset's address.</summary>
    public string PrimaryKey { get; }

    /// <summary>The type of object a load of this asset produces.</summary>
    public Type ResourceType { get; }

    /// <summary>The asset's labels.</summary>
    public IReadOnlyList<string> Labels { get; }

    public override string ToString() => PrimaryKey;
}
