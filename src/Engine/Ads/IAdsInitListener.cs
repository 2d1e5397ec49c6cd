namespace Engine;

/// <summary>Hears how an <see cref="IRewardedAds.Initialize"/> ended.</summary>
public interface IAdsInitListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdsInitError error, string message);
}
