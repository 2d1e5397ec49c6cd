namespace Engine;

/// <summary>The rewarded-ads SDK of the running world.</summary>
public static class RewardedAds
{
    /// <summary>
    /// The SDK that ads of the current <see cref="EngineLoop"/> go to (<see cref="EngineLoop.Ads"/>): on
    /// desktop and in tests the loop's <see cref="SimulatedAds"/>, created on first use.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no engine loop.</exception>
    public static IRewardedAds Current =>
        (EngineLoop.Current ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before using ads")).Ads;
}
