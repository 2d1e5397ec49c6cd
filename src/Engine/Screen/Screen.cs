namespace Engine;

/// <summary>
/// The game's screen in pixels (origin bottom-left). The host sets it (from the window or the command
/// line); the default is a 720 × 1280 portrait screen whose safe area is the full screen.
/// Values belong to the current <see cref="EngineLoop"/>; without one the readers give the defaults.
/// </summary>
public static class Screen
{
    private static readonly ScreenMetrics _defaults = new();

    private static ScreenMetrics Metrics => EngineLoop.Current?.ScreenMetrics ?? _defaults;

    private static ScreenMetrics WritableMetrics => EngineLoop.Current?.ScreenMetrics
        ?? throw new InvalidOperationException("no engine loop: create an EngineLoop before setting Screen values");

    /// <summary>Width in pixels.</summary>
    public static int width
    {
        get => Metrics.Width;
        set => WritableMetrics.Width = value;
    }

    /// <summary>Height in pixels.</summary>
    public static int height
    {
        get => Metrics.Height;
        set => WritableMetrics.Height = value;
    }

    /// <summary>The part of the screen not covered by notches or system bars, in pixels; the full screen until set.</summary>
    public static Rect safeArea
    {
        get => Metrics.SafeArea;
        set => WritableMetrics.SafeArea = value;
    }

    /// <summary>Pixels per inch (default 160).</summary>
    public static float dpi
    {
        get => Metrics.Dpi;
        set => WritableMetrics.Dpi = value;
    }
}
