using System.Collections;

namespace Engine;

/// <summary>
/// Yielded by a stepped task to wait <c>seconds</c> of unscaled frame time (<see cref="Time.unscaledTime"/>),
/// so it runs on while <see cref="Time.timeScale"/> is 0.
/// </summary>
public sealed class WaitForSecondsRealtime : IEnumerator
{
    private readonly float _seconds;
    private double _end = double.NaN;

    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;

    public object? Current => null;

    public bool MoveNext() => TimedWait.KeepWaiting(ref _end, _seconds, Time.unscaledTimeAsDouble);

    public void Reset() => _end = double.NaN;
}
