namespace Engine;

internal static class TimedWait
{
    /// <summary>Frame times are sums of floats: allow for their rounding so a wait never takes an extra frame by a hair.</summary>
    private const double Tolerance = 1e-6;

    /// <summary>Starts the wait on the first call; true while it still runs. Clears itself when done so the instance can be reused.</summary>
    public static bool KeepWaiting(ref double end, float seconds, double now)
    {
        if (double.IsNaN(end)) end = now + seconds;
        if (now + Tolerance < end) return true;
        end = double.NaN;
        return false;
    }
}
