namespace Engine;

/// <summary>Hears how an <see cref="IRewardedAds.Load"/> ended.</summary>
public interface IAdsLoadListener
{
    void OnAdLoaded(string adUnitId);

    void OnAdLoadFailed(string adUnitId, AdsLoadError error, string message);
}
