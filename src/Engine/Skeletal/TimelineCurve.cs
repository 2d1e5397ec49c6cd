namespace Engine;

/// <summary>How a skeletal timeline moves from one key to the next.</summary>
public enum TimelineCurveKind : byte
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points.</summary>
    Bezier,
}

/// <summary>The curve from one key of a skeletal timeline to the next.</summary>
public readonly struct TimelineCurve
{
    public TimelineCurve(TimelineCurveKind kind, float cx1 = 0f, float cy1 = 0f, float cx2 = 1f, float cy2 = 1f)
    {
        Kind = kind;
        Cx1 = cx1;
        Cy1 = cy1;
        Cx2 = cx2;
        Cy2 = cy2;
    }

    public TimelineCurveKind Kind { get; }
    public float Cx1 { get; }
    public float Cy1 { get; }
    public float Cx2 { get; }
    public float Cy2 { get; }

    /// <summary>The eased fraction for the time fraction <paramref name="t"/> (0 to 1) between two keys.</summary>
    public float Ease(float t)
    {
        switch (Kind)
        {
            case TimelineCurveKind.Stepped: return 0f;
            case TimelineCurveKind.Linear: return t;
        }
        // x(s) rises monotonically for control x in [0, 1]: bisect for the s whose x is t, then take y(s).
        float lo = 0f, hi = 1f, s = t;
        for (var i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Cubic(Cx1, Cx2, s) < t) lo = s;
            else hi = s;
        }
        return Cubic(Cy1, Cy2, s);
    }

    private static float Cubic(float p1, float p2, float s)
    {
        var u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}
