namespace Engine;

/// <summary>How a shown ad ended.</summary>
public enum AdsShowCompletion
{
    /// <summary>The viewer watched it to the end: the reward is earned.</summary>
    Completed,
    /// <summary>The viewer skipped it.</summary>
    Skipped,
    /// <summary>The SDK cannot tell.</summary>
    Unknown,
}
