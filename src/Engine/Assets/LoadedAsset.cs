namespace Engine;

/// <summary>
/// One address the store has loaded or is loading. Every valid load handle of the address counts
/// once in <see cref="RefCount"/> from the moment it is started, so nothing unloads an asset a
/// pending load is about to hand out. Main thread only.
/// </summary>
internal sealed class LoadedAsset(string address)
{
    public string Address { get; } = address;
    public bool Loading { get; set; } = true;
    public object? Asset { get; set; }
    public int RefCount { get; set; }

    /// <summary>The whole-image sprite of a loaded texture, made the first time a load asks for a sprite.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Loads started while the asset was loading; completed together.</summary>
    public List<AssetOperation> Waiting { get; } = [];

    /// <summary>Loads of the assets this one references (a data asset's asset fields), released with it.</summary>
    public List<AssetHandle> Dependencies { get; } = [];

    public Task Background { get; set; } = Task.CompletedTask;
}
