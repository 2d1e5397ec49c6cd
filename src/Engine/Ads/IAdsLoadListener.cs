namespace Engine;

/// <summary>Hears how an <see cref="IRewardedAds.Load"/> ended.</summary>
public interface IAdsLoadListener
{
    void OnLoaded(string adUnitId);

    void OnLoadFailed(string adUnitId, AdsLoadError error, string message);
}
