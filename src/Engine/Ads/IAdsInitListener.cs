namespace Engine;

/// <summary>Hears how an <see cref="IRewardedAds.Initialize"/> ended.</summary>
public interface IAdsInitListener
{
    void OnInitDone();

    void OnInitFailed(AdsInitError error, string message);
}
