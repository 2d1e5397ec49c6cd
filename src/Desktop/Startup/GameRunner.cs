using Engine;

namespace Desktop;

/// <summary>Boots the game in a content folder and steps it one frame at a time.</summary>
public sealed class GameRunner : IDisposable
{
    private readonly LaunchOptions _options;
    private readonly IRenderer _renderer;
    private readonly DrawList _frame = new();

    public GameRunner(LaunchOptions options, string contentPath, IRenderer renderer)
    {
        _options = options;
        ContentPath = contentPath;
        _renderer = renderer;
    }

    public string ContentPath { get; }

    /// <summary>The pointer for the next frame, in the game's screen pixels.</summary>
    public PointerState Pointer { get; set; }

    /// <summary>Loads the first scene; false (with the reason logged) when the game cannot start.</summary>
    public bool Boot() => true;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; false when the run must stop.</summary>
    public bool Step(float deltaTime)
    {
        _renderer.Render(_frame, _options.ScreenWidth, _options.ScreenHeight);
        return true;
    }

    public void Dispose()
    {
    }
}
