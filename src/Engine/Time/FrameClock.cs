using System.Diagnostics;

namespace Engine;

/// <summary>The loop's time state, read through <see cref="Time"/>. Time is data: it only moves in <see cref="EngineLoop.Step"/>.</summary>
internal sealed class FrameClock
{
    /// <summary>How many fixed steps one frame may run; the rest of a long frame is dropped instead of spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly long _startTimestamp = Stopwatch.GetTimestamp();
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private double _fixedAccumulator;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public double FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; set; }

    public double RealtimeSinceStartup => Stopwatch.GetElapsedTime(_startTimestamp).TotalSeconds;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "timeScale must be a finite number, 0 or more");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "fixedDeltaTime must be a finite number above 0");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>When above 0, the length of every frame that is not paused (0 s), whatever the clock measured.</summary>
    public float CaptureDeltaTime
    {
        get => _captureDeltaTime;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "captureDeltaTime must be a finite number, 0 or more");
            _captureDeltaTime = value;
        }
    }

    private float _captureDeltaTime;

    public void BeginFrame(float dt)
    {
        if (_captureDeltaTime > 0f && dt > 0f) dt = _captureDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        UnscaledTime += dt;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
    }

    /// <summary>How many fixed steps this frame runs; consumes them from the accumulator.</summary>
    public int TakeFixedSteps()
    {
        var steps = (int)Math.Min(MaxFixedStepsPerFrame, Math.Floor(_fixedAccumulator / _fixedDeltaTime + 1e-9));
        _fixedAccumulator = Math.Max(0, _fixedAccumulator - steps * (double)_fixedDeltaTime);
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= _fixedDeltaTime)
            _fixedAccumulator %= _fixedDeltaTime;
        return steps;
    }

    public void AdvanceFixedTime() => FixedTime += _fixedDeltaTime;
}
