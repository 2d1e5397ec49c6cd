namespace Engine;

/// <summary>
/// Frame time of the current <see cref="EngineLoop"/>. Only <see cref="EngineLoop.Step"/> moves it;
/// without a loop the readers give zero (and the default scale and fixed step).
/// </summary>
public static class Time
{
    private static readonly FrameClock _idle = new();

    private static FrameClock Clock => EngineLoop.Current?.Clock ?? _idle;

    private static FrameClock WritableClock => EngineLoop.Current?.Clock
        ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before setting Time values");

    /// <summary>Scaled seconds of this frame; inside FixedUpdate, <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime
    {
        get
        {
            // One look-up of the current loop (a thread-static read), not one per field.
            var clock = Clock;
            return clock.InFixedStep ? clock.FixedDeltaTime : clock.DeltaTime;
        }
    }

    /// <summary>Seconds of this frame, ignoring <see cref="timeScale"/>.</summary>
    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the loop started; inside FixedUpdate, <see cref="fixedTime"/>.</summary>
    public static float time => (float)timeAsDouble;

    /// <inheritdoc cref="time"/>
    public static double timeAsDouble
    {
        get
        {
            var clock = Clock;
            return clock.InFixedStep ? clock.FixedTime : clock.Time;
        }
    }

    /// <summary>Seconds since the loop started, ignoring <see cref="timeScale"/>.</summary>
    public static float unscaledTime => (float)Clock.UnscaledTime;

    /// <inheritdoc cref="unscaledTime"/>
    public static double unscaledTimeAsDouble => Clock.UnscaledTime;

    /// <summary>Factor from frame time to scaled time; 0 pauses scaled time and fixed steps.</summary>
    public static float timeScale
    {
        get => Clock.TimeScale;
        set => WritableClock.TimeScale = value;
    }

    /// <summary>Seconds per fixed step (default 0.02).</summary>
    public static float fixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => WritableClock.FixedDeltaTime = value;
    }

    /// <summary>
    /// When above 0, every frame lasts exactly this many seconds, whatever the clock measured (default
    /// 0: the measured time). A run that must repeat exactly from its recorded input (see
    /// <c>Host.Game.RunRecorder</c>) sets it; the game then runs slower, not less exactly, on a machine
    /// that misses frames.
    /// </summary>
    public static float captureDeltaTime
    {
        get => Clock.CaptureDeltaTime;
        set => WritableClock.CaptureDeltaTime = value;
    }

    /// <summary>Scaled time at the start of the latest fixed step.</summary>
    public static float fixedTime => (float)Clock.FixedTime;

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public static int frameCount => Clock.FrameCount;

    /// <summary>Wall-clock seconds since the loop was created. Not stepped: do not use it for game logic that tests must repeat.</summary>
    public static float realtimeSinceStartup => (float)Clock.RealtimeSinceStartup;
}
