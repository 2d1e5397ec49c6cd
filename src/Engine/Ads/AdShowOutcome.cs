namespace Engine;

/// <summary>How a scripted ad unit's shows end when nobody watches them (headless runs).</summary>
public enum AdShowOutcome
{
    /// <summary>Watched to the end.</summary>
    Complete,
    /// <summary>Skipped as soon as the skip button appears.</summary>
    Skip,
    /// <summary>The show fails before the ad opens.</summary>
    Fail,
    /// <summary>Ends at its length with an undetermined state.</summary>
    Unknown,
}
