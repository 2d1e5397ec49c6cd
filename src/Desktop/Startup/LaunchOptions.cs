using Engine;

namespace Desktop;

/// <summary>How one run of the executable was asked to go, as read from the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>The game's screen when <c>--size</c> is not given: a portrait phone.</summary>
    public const int DefaultScreenWidth = 720;
    public const int DefaultScreenHeight = 1280;

    /// <summary>The content folder to play, or none for the sample game.</summary>
    public string? ContentPath { get; init; }

    /// <summary>Run without a window, on a renderer that paints nothing.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames, or run until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame, or none.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenWidth { get; init; } = DefaultScreenWidth;
    public int ScreenHeight { get; init; } = DefaultScreenHeight;

    /// <summary>The safe area in screen pixels (x, y from the bottom-left, width, height), or none for the whole screen.</summary>
    public Rect? SafeArea { get; init; }

    /// <summary>The launch arguments handed to the game.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>The scramble table of the game's scripts (<c>--enc-bytes</c>), or none for the built-in one.</summary>
    public byte[]? EncBytes { get; init; }

    /// <summary>Run frames back to back, without pacing them to the frame rate, and print the median frame time at the end (<c>--uncapped</c>).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Print the usage and stop.</summary>
    public bool ShowHelp { get; init; }
}
