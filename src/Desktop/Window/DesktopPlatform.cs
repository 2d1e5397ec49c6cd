using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop platform: the raylib window (its renderer, mouse and keys, the system clipboard and
/// the font's glyph widths), the machine's sound output, content from a folder or an archive, and
/// the log on the console. The development host and the exported player both play through it.
/// </summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly LaunchOptions _options;
    private readonly DebugServer? _debugger;
    private readonly Func<IReadOnlyList<ArchiveSeal>> _trustedSeals;
    private DesktopWindow? _window;

    /// <param name="options">The run's options: the screen's size, what the window remembers, the screenshot to write.</param>
    /// <param name="logSinks">Where the log goes.</param>
    /// <param name="trustedSeals">The keys an archive played without a key of its own may be sealed with.</param>
    /// <param name="debugger">The Lua debugger, whose stops the window shows over the last frame; or none.</param>
    public DesktopPlatform(LaunchOptions options, IReadOnlyList<ILogSink> logSinks, Func<IReadOnlyList<ArchiveSeal>> trustedSeals, DebugServer? debugger = null)
    {
        _options = options;
        LogSinks = logSinks;
        _trustedSeals = trustedSeals;
        _debugger = debugger;
        // Before any thread that reads the C library's environment starts (the audio output's does).
        ComposeCache.Use();
    }

    /// <summary>The window, or the headless platform with <c>--headless</c>; the parameters are the constructor's.</summary>
    public static IPlatform For(LaunchOptions options, IReadOnlyList<ILogSink> logSinks, Func<IReadOnlyList<ArchiveSeal>> trustedSeals, DebugServer? debugger = null) =>
        options.Headless ? new HeadlessPlatform(logSinks, trustedSeals) : new DesktopPlatform(options, logSinks, trustedSeals, debugger);

    public IReadOnlyList<ILogSink> LogSinks { get; }

    public string DataRoot => UserFolders.LocalData;

    public bool HasScreen => true;

    private DesktopWindow Window => _window ?? throw new InvalidOperationException("the window is not open");

    public bool Open()
    {
        RaylibAudioDevice.BeginOpen();
        _window = DesktopWindow.Open(_options.ScreenWidth, _options.ScreenHeight);
        if (_window is null) return false;
        // Screenshots read frames back from the game's texture; without them an unscaled game is drawn straight to the window.
        // So does the debugger, which shows the last frame while the game is stopped.
        _window.Renderer.DrawsToWindow = _options.ScreenshotPath is null && _options.ScreenshotEvery is null && _debugger is null;
        if (_debugger is not null) _debugger.Idle = _window.DrawPaused;
        return true;
    }

    public IRenderer Renderer => Window.Renderer;

    public IGlyphMetrics? GlyphMetrics => Window.Renderer.GlyphMetrics;

    public ISystemClipboard? Clipboard { get; } = new RaylibClipboard();

    public IAudioDevice OpenAudio() => RaylibAudioDevice.Open();

    public IContentProvider OpenContent(string path, ArchiveSeal? seal) => GameContent.Open(path, seal, _trustedSeals);

    public void ReleaseUnloaded(object asset) => Window.Renderer.Textures.ReleaseUnloaded(asset);

    /// <summary>The manifest's window; runs with a frame count or a screenshot leave the window's remembered place alone, so they repeat.</summary>
    public void Arrange(ContentManifest? manifest) =>
        Window.Arrange(WindowOf(manifest), remember: _options.Frames is null && _options.ScreenshotPath is null);

    /// <summary>The manifest's window; a player's window without a title of its own is titled with the game's name.</summary>
    private WindowSettings? WindowOf(ContentManifest? manifest)
    {
        var window = manifest?.Window;
        if (_options.DeveloperTools || window?.Title is not null) return window;
        return (window ?? new WindowSettings(null, null, null)) with { Title = Application.productName };
    }

    public RunEnd RunFrames(GameRunner game) => Window.Run(game, _options);

    public void Finish()
    {
        if (_options.ScreenshotPath is { } path) Window.SaveScreenshot(Path.GetFullPath(path));
    }

    public void Dispose() => _window?.Dispose();

    private sealed class RaylibClipboard : ISystemClipboard
    {
        public string Read() => Raylib.GetClipboardText_();

        public void Write(string text) => Raylib.SetClipboardText(text);
    }
}
