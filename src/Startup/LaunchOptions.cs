using Engine;

namespace Startup;

/// <summary>How one run of the executable was asked to go, as read from the command line.</summary>
public sealed record LaunchOptions
{
    /// <summary>The game's screen when <c>--size</c> is not given: a portrait phone.</summary>
    public const int DefaultScreenWidth = 720;
    public const int DefaultScreenHeight = 1280;

    /// <summary>Largest screen side a game may have; the game is rendered into a texture that big.</summary>
    public const int MaxScreenSide = 8192;

    /// <summary>The content folder to play, or none for the sample game.</summary>
    public string? ContentPath { get; init; }

    /// <summary>
    /// The developer's tools in the window: the error panel over the game and the keys F3 (stats), F5
    /// (reload the scene), F6 (restart), F7 (copy the error) and F8 (dismiss it). An exported player has none.
    /// </summary>
    public bool DeveloperTools { get; init; } = true;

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

    /// <summary>The frame time of every frame (<c>--fixed-dt</c>), or none to follow the clock.</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>The seed of the game's random numbers (<c>--seed</c>), or none for a seed from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Numbered screenshots of every Nth frame (<c>--screenshot-every</c>), or none.</summary>
    public ScreenshotSeries? ScreenshotEvery { get; init; }

    /// <summary>The TCP port of 127.0.0.1 the Lua debugger serves (<c>--debug-port</c>; 0 for any free one), or none.</summary>
    public int? DebugPort { get; init; }

    /// <summary>Whether the first frame waits for a debugging client's breakpoints (<c>--debug-wait</c>).</summary>
    public bool DebugWait { get; init; }

    /// <summary>Leave changed files alone (<c>--no-reload</c>); otherwise a content folder is hot-reloaded.</summary>
    public bool NoReload { get; init; }
    /// <summary>The built-in ads scenario of <c>--ads</c>, or none for the content's <c>ads.json</c> (else the default).</summary>
    public string? AdsScenario { get; init; }

    /// <summary>Taps to add to the mouse and keys (<c>--clicks</c>, for tests), or none.</summary>
    public InputScript? Clicks { get; init; }

    /// <summary>Write debug lines too (<c>--log-level debug</c>), among them the .NET frames of errors.</summary>
    public bool DebugLog { get; init; }

    /// <summary>The simulated device (<c>--device</c>), whose shape sets the screen and safe area, or none.</summary>
    public DeviceProfile? Device { get; init; }

    /// <summary>Print the known devices and stop (<c>--device list</c>).</summary>
    public bool ListDevices { get; init; }

    /// <summary>The key a played archive must be sealed with (<c>--seal-key</c>), or none for the default.</summary>
    public ArchiveSeal? SealKey { get; init; }

    /// <summary>A file of input to play instead of the mouse and keys (<c>--input</c>), or none.</summary>
    public string? InputPath { get; init; }

    /// <summary>A recording to play again, input and options (<c>--replay</c>), or none.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Where to record the run's input (<c>--record</c>), or none.</summary>
    public string? RecordPath { get; init; }

    /// <summary>The input the run plays, read from <see cref="InputPath"/> or <see cref="ReplayPath"/>, or none.</summary>
    public InputScript? Input { get; init; }
    /// <summary>The budget of the Lua heap in megabytes (<c>--lua-memory</c>), or none for the content's setting.</summary>
    public long? LuaMemoryMB { get; init; }

    /// <summary>Seconds one script call may run (<c>--lua-timeout</c>, 0 for no limit), or none for the content's setting.</summary>
    public double? LuaTimeoutSeconds { get; init; }

    /// <summary>Where to write every frame's figures as CSV (<c>--stats</c>), or none.</summary>
    public string? StatsPath { get; init; }

    /// <summary>Where to write a sampled profile of the run as speedscope JSON (<c>--profile</c>), or none.</summary>
    public string? ProfilePath { get; init; }

    /// <summary>The folder the game keeps its saved data in for this run (<c>--data-dir</c>), or none for the user's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Print the usage and stop.</summary>
    public bool ShowHelp { get; init; }
}
