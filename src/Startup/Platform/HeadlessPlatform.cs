using Engine;

namespace Startup;

/// <summary>
/// The platform of runs without a window (<c>--headless</c>, the verification of submitted runs,
/// tests): a renderer that paints nothing, silent audio that keeps time, the engine's estimated
/// glyph widths, a clipboard in memory, and frames paced like the window's (<see cref="HeadlessDriver"/>).
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly Func<IReadOnlyList<ArchiveSeal>> _trustedSeals;

    /// <param name="logSinks">Where the log goes; none: the console.</param>
    /// <param name="trustedSeals">The keys an archive played without a key of its own may be sealed with; none: the built-in key.</param>
    public HeadlessPlatform(IReadOnlyList<ILogSink>? logSinks = null, Func<IReadOnlyList<ArchiveSeal>>? trustedSeals = null)
    {
        LogSinks = logSinks ?? [new ConsoleLogSink()];
        _trustedSeals = trustedSeals ?? (() => [ArchiveSeal.BuiltIn]);
    }

    public IReadOnlyList<ILogSink> LogSinks { get; }

    public string DataRoot => UserFolders.LocalData;

    public bool HasScreen => false;

    public bool Open() => true;

    public IRenderer Renderer { get; } = new NullRenderer();

    public IGlyphMetrics? GlyphMetrics => null;

    public ISystemClipboard? Clipboard => null;

    public IAudioDevice OpenAudio() => new NullAudioDevice();

    public IContentProvider OpenContent(string path, ArchiveSeal? seal) => GameContent.Open(path, seal, _trustedSeals);

    public void ReleaseUnloaded(object asset)
    {
    }

    public void Arrange(ContentManifest? manifest)
    {
    }

    public RunEnd RunFrames(GameRunner game)
    {
        HeadlessDriver.Run(game, game.Options.Frames, game.Options.FixedDeltaTime, game.Options.Uncapped);
        return RunEnd.Stopped;
    }

    public void Finish()
    {
    }

    public void Dispose()
    {
    }
}
