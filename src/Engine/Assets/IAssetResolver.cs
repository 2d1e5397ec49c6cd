namespace Engine;

/// <summary>
/// Resolves asset references by address while a scene or data asset is being read, on the main
/// thread. The asset store implements it.
/// </summary>
public interface IAssetResolver
{
    /// <summary>Loads (and waits for) the asset at <paramref name="address"/>; throws with a message naming the address when it cannot.</summary>
    object Resolve(string address, Type expectedType);
}
