namespace Engine;

/// <summary>
/// An authored reference to one asset, stored among the serialized values of a component or data
/// asset as <c>{ "RuntimeKey": "images/a.png" }</c>. It loads through <see cref="AssetStore.Current"/>
/// and holds at most one load at a time.
/// </summary>
[Serializable]
public class AssetReference
{
    private AssetHandle _handle;

    public AssetReference()
    {
    }

    public AssetReference(string address) => RuntimeKey = address;

    /// <summary>The referenced asset's address.</summary>
    public string RuntimeKey { get; set; } = "";

    /// <summary>
    /// True when the key is a well-formed address: not empty, "/"-separated, with no empty, "." or ".."
    /// part and no backslash. Whether an asset exists there is known only by loading it.
    /// </summary>
    public bool RuntimeKeyIsValid() =>
        RuntimeKey.Length > 0
        && !RuntimeKey.Contains('\\')
        && RuntimeKey.Split('/').All(part => part is not ("" or "." or ".."));

    /// <summary>Starts loading the referenced asset; release it with <see cref="ReleaseAsset"/>.</summary>
    /// <exception cref="InvalidOperationException">No store is current, or this reference already holds a load.</exception>
    public AssetHandle<T> LoadAssetAsync<T>()
    {
        var store = AssetStore.Current ?? throw new InvalidOperationException("cannot load an asset reference: no asset store is current");
        if (_handle.IsValid)
            throw new InvalidOperationException($"the asset reference to \"{RuntimeKey}\" already holds a load: release it first");
        var handle = store.LoadAssetAsync<T>(RuntimeKey);
        _handle = handle;
        return handle;
    }

    /// <summary>Releases the load this reference holds, if any.</summary>
    public void ReleaseAsset()
    {
        if (_handle.Op is { } op) op.Store.Release(_handle);
        _handle = default;
    }

    public override string ToString() => RuntimeKey;
}
