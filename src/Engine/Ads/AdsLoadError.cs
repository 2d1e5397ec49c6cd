namespace Engine;

/// <summary>Why loading an ad failed.</summary>
public enum AdsLoadError
{
    /// <summary>The SDK is not initialised.</summary>
    NotInitialized,
    /// <summary>There was no ad to give for the unit.</summary>
    NoFill,
    /// <summary>The SDK or its server failed.</summary>
    Internal,
    /// <summary>The ad unit id is not usable.</summary>
    InvalidArgument,
}
