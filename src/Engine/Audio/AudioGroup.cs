namespace Engine;

/// <summary>The volume group a sound plays in; each group has its own volume under the master volume.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
