namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene; objects marked to survive scene changes stay.</summary>
    Single,

    /// <summary>The new scene is added beside the loaded ones. The store does not support it and fails such loads.</summary>
    Additive,
}
