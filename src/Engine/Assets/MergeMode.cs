namespace Engine;

/// <summary>How the locations found for several keys of a location query are combined.</summary>
public enum MergeMode
{
    /// <summary>Every location that any key finds.</summary>
    Union,

    /// <summary>Only the locations that every key finds.</summary>
    Intersection,
}
