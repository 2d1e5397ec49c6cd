namespace Engine;

/// <summary>What the simulated ads SDK does for one ad unit: how its loads and shows end, and how long each step takes.</summary>
public sealed record AdUnitScript
{
    /// <summary>Whether a load that does not fail (see <see cref="FailedLoads"/>) finds an ad; false answers "no fill".</summary>
    public bool Fill { get; init; } = true;

    /// <summary>How many loads of the unit fail first (with an internal error) before <see cref="Fill"/> decides.</summary>
    public int FailedLoads { get; init; }

    /// <summary>How shows end without a viewer; in the window only <see cref="AdShowOutcome.Fail"/> applies and the viewer decides the rest.</summary>
    public AdShowOutcome Show { get; init; } = AdShowOutcome.Complete;

    /// <summary>Seconds from a load request to its outcome.</summary>
    public float LoadDelay { get; init; } = 1f;

    /// <summary>Seconds from a show request to the ad on the screen (or its failure).</summary>
    public float ShowDelay { get; init; } = 0.3f;

    /// <summary>Seconds the ad plays before it can be closed with its reward.</summary>
    public float Length { get; init; } = 15f;

    /// <summary>Seconds after which the skip button appears.</summary>
    public float SkipAfter { get; init; } = 5f;
}
