namespace Engine;

/// <summary>Hears what happened to an ad asked for with <see cref="IRewardedAds.Show"/>.</summary>
public interface IAdsShowListener
{
    /// <summary>The ad is on the screen.</summary>
    void OnShowStarted(string adUnitId);

    /// <summary>The viewer clicked the ad itself (not one of its buttons).</summary>
    void OnShowClicked(string adUnitId);

    /// <summary>The ad could not be shown; no <see cref="OnShowEnded"/> follows.</summary>
    void OnShowFailed(string adUnitId, AdsShowError error, string message);

    /// <summary>The ad was closed; <paramref name="state"/> says whether it was watched to the end.</summary>
    void OnShowEnded(string adUnitId, AdsShowCompletion state);
}
