namespace Engine;

/// <summary>Why showing an ad failed.</summary>
public enum AdsShowError
{
    /// <summary>The SDK is not initialised.</summary>
    NotInitialized,
    /// <summary>No loaded ad of the unit is waiting.</summary>
    NotReady,
    /// <summary>Another ad is on the screen.</summary>
    AlreadyShowing,
    /// <summary>The ad failed while it was being opened.</summary>
    Internal,
}
