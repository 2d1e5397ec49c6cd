namespace Engine;

/// <summary>The result of a scene load: the scene file that became the active scene.</summary>
public sealed record SceneInstance(string Address);
