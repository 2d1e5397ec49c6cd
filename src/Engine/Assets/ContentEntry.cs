namespace Engine;

/// <summary>
/// One file of a content provider. <paramref name="TypeName"/> is the asset type an archive's
/// catalog recorded when it was packed (null for a folder); the store derives types from its
/// loaders, so the name is for tools and checks.
/// </summary>
public sealed record ContentEntry(string Address, IReadOnlyList<string> Labels, string? TypeName = null);
