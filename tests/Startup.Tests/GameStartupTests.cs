using Engine;

namespace GameHost.Startup.Tests;

/// <summary>The start-up sequence on a platform that writes down what it is asked, in order.</summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class GameStartupTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlatformIsOpenedFedAndClosedInTheOrderOfTheStartUp(bool hasScreen)
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", "print('main ran')");
        var platform = new RecordingPlatform(hasScreen);

        // A fixed frame time: loads finish in the frame after they started, with a screen too, so main runs within the frames.
        var log = Play(new LaunchOptions { DataDir = PrivateData.NewFolder(), FixedDeltaTime = 1f / 60 }, content.Path, platform);

        Assert.Equal(["open", "audio", "content", "arrange", "frames", "finish"], platform.Calls);
        // While the frames ran, text was laid out with the platform's font and copied to its clipboard.
        Assert.Same(platform.GlyphMetrics, platform.MetricsSeen);
        Assert.Equal("copied", platform.Clipboard.Text);
        Assert.Contains("LUA: main ran", log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    // Only on a screen with the developer's tools does a game that cannot start stay open on its error.
    [InlineData(true, true, true)]
    public void AGameThatCannotStartRunsNoFramesUnlessAScreenShowsTheError(bool hasScreen, bool developerTools, bool framesRun)
    {
        using var content = new TempFolder();
        content.Write("readme.txt", "no scene and no lua/main.lua");
        var platform = new RecordingPlatform(hasScreen);

        var log = Play(new LaunchOptions { DataDir = PrivateData.NewFolder(), DeveloperTools = developerTools }, content.Path, platform);

        Assert.Equal(framesRun, platform.Calls.Contains("frames"));
        Assert.Equal("finish", platform.Calls[^1]);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("no scene to start", StringComparison.Ordinal));
    }

    private static CapturingLogSink Play(LaunchOptions options, string content, RecordingPlatform platform)
    {
        var log = new CapturingLogSink();
        platform.LogSinks = [log];
        var saved = EngineLog.SetSinks();
        try
        {
            GameStartup.Play(options, content, platform);
        }
        finally
        {
            // The error panel is one for the process: it stays attached to the log as it was.
            var panel = HostOverlay.Attach();
            EngineLog.SetSinks(saved.Contains(panel) ? saved : [.. saved, panel]);
        }
        return log;
    }

    private sealed class RecordingPlatform(bool hasScreen) : IPlatform
    {
        public List<string> Calls { get; } = [];

        public IGlyphMetrics? MetricsSeen { get; private set; }

        public IReadOnlyList<ILogSink> LogSinks { get; set; } = [];

        public string DataRoot => Path.GetTempPath();

        public bool HasScreen => hasScreen;

        public IRenderer Renderer { get; } = new NullRenderer();

        public IGlyphMetrics? GlyphMetrics { get; } = new FixedMetrics();

        public MemoryClipboard Clipboard { get; } = new();

        ISystemClipboard? IPlatform.Clipboard => Clipboard;

        public bool Open()
        {
            Calls.Add("open");
            return true;
        }

        public IAudioDevice OpenAudio()
        {
            Calls.Add("audio");
            return new NullAudioDevice();
        }

        public IContentProvider OpenContent(string path, ArchiveSeal? seal)
        {
            Calls.Add("content");
            return new FolderContentProvider(path);
        }

        public void ReleaseUnloaded(object asset)
        {
        }

        public void Arrange(ContentManifest? manifest) => Calls.Add("arrange");

        public RunEnd RunFrames(GameRunner game)
        {
            Calls.Add("frames");
            MetricsSeen = TextLayout.Metrics;
            Engine.Clipboard.text = "copied";
            for (var frame = 0; frame < 10; frame++) game.Step(1f / 60);
            return RunEnd.Stopped;
        }

        public void Finish() => Calls.Add("finish");

        public void Dispose()
        {
        }
    }

    private sealed class MemoryClipboard : ISystemClipboard
    {
        public string Text { get; private set; } = "";

        public string Read() => Text;

        public void Write(string text) => Text = text;
    }

    private sealed class FixedMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float fontSize) => fontSize / 2;
    }
}
