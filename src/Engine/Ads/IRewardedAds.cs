namespace Engine;

/// <summary>
/// A rewarded-ads SDK: initialise once with the game's id, load an ad per ad unit, show a loaded one.
/// Every outcome arrives later, on the main thread inside a frame, through the listener passed with the
/// call; never while the call itself is running.
/// </summary>
public interface IRewardedAds
{
    /// <summary>Whether initialisation has succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>Whether ads can be shown on this platform at all.</summary>
    bool IsSupported { get; }

    /// <summary>Starts initialising; <paramref name="listener"/> hears whether it worked.</summary>
    void Initialize(string gameId, bool testMode, IAdsInitListener listener);

    /// <summary>Starts loading one ad for <paramref name="adUnitId"/>; a loaded ad waits until it is shown.</summary>
    void Load(string adUnitId, IAdsLoadListener listener);

    /// <summary>Shows the loaded ad of <paramref name="adUnitId"/>; it is used up whatever the outcome.</summary>
    void Show(string adUnitId, IAdsShowListener listener);
}
