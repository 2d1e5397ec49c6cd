using System.Diagnostics;

namespace Startup;

/// <summary>
/// Paces frames to the game's frame rate on a schedule (a late frame does not push the ones after it
/// back) and records how long each frame took, start to start. Waits sleep until just before the
/// frame is due and spin the last millisecond, so no frame waits longer than its rate asks.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How much of a wait is spun rather than slept: sleeps end up to about this late.</summary>
    public static readonly TimeSpan SpinMargin = TimeSpan.FromMilliseconds(1);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _uncapped;
    private readonly double[] _frameMilliseconds;
    private int _recorded;
    private TimeSpan _frameStart;
    private TimeSpan _due;
    private bool _started;

    /// <param name="uncapped">Run frames back to back instead of at the frame rate.</param>
    /// <param name="framesToRecord">How many frame times to keep for <see cref="MedianMilliseconds"/>.</param>
    public FramePacer(bool uncapped, int framesToRecord)
    {
        _uncapped = uncapped;
        _frameMilliseconds = new double[Math.Max(0, framesToRecord)];
    }

    /// <summary>Marks the start of a frame; returns the seconds since the previous one started (none for the first).</summary>
    public float? BeginFrame()
    {
        var now = _clock.Elapsed;
        var previous = _frameStart;
        _frameStart = now;
        if (!_started)
        {
            _started = true;
            _due = now;
            return null;
        }
        var elapsed = now - previous;
        if (_recorded < _frameMilliseconds.Length) _frameMilliseconds[_recorded++] = elapsed.TotalMilliseconds;
        return (float)elapsed.TotalSeconds;
    }

    /// <summary>Sets when the next frame is due at <paramref name="framesPerSecond"/>: at once when uncapped.</summary>
    public void ScheduleNextFrame(int framesPerSecond)
    {
        var now = _clock.Elapsed;
        if (_uncapped)
        {
            _due = now;
            return;
        }
        var frameTime = TimeSpan.FromSeconds(1.0 / framesPerSecond);
        _due += frameTime;
        // After a stall, keep the pace from now on instead of rushing to catch up.
        if (_due < now - frameTime) _due = now;
    }

    /// <summary>How long until the scheduled frame is due (zero or less: now).</summary>
    public TimeSpan UntilNextFrame => _due - _clock.Elapsed;

    /// <summary>Waits until the next frame is due at <paramref name="framesPerSecond"/>; returns at once when uncapped or late.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        ScheduleNextFrame(framesPerSecond);
        var ahead = UntilNextFrame;
        if (ahead > SpinMargin) Thread.Sleep(ahead - SpinMargin);
        while (UntilNextFrame > TimeSpan.Zero) Thread.SpinWait(64);
    }

    /// <summary>The frames whose time was recorded.</summary>
    public int RecordedFrames => _recorded;

    /// <summary>The median of the recorded frame times in milliseconds (0 with none).</summary>
    public double MedianMilliseconds()
    {
        if (_recorded == 0) return 0;
        var sorted = _frameMilliseconds.AsSpan(0, _recorded).ToArray();
        Array.Sort(sorted);
        var middle = _recorded / 2;
        return _recorded % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    /// <summary>Prints the median frame time, when frames were recorded.</summary>
    public void Report(TextWriter output)
    {
        if (_recorded == 0) return;
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame time: median {MedianMilliseconds():0.000} ms over {_recorded} frames"));
    }
}
