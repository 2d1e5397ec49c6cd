using System.Collections;

namespace Engine;

/// <summary>
/// Yielded by a stepped task to wait <c>seconds</c> of scaled time (<see cref="Time.time"/>), counted from
/// the frame it was yielded in. One instance may be yielded again after it finished.
/// </summary>
public sealed class WaitForSeconds : IEnumerator
{
    private readonly float _seconds;
    private double _end = double.NaN;

    public WaitForSeconds(float seconds) => _seconds = seconds;

    public object? Current => null;

    public bool MoveNext() => TimedWait.KeepWaiting(ref _end, _seconds, Time.timeAsDouble);

    public void Reset() => _end = double.NaN;
}
