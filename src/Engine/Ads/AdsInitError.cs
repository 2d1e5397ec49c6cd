namespace Engine;

/// <summary>Why initialising the ads SDK failed.</summary>
public enum AdsInitError
{
    /// <summary>The SDK or its server failed.</summary>
    Internal,
    /// <summary>The game id is not usable.</summary>
    InvalidArgument,
}
