using Engine;
using Host;
using Scripting;

namespace Startup;

/// <summary>
/// One world of a run: boots the game in a content folder or archive on a platform, in the order
/// <see cref="Boot"/> names, and steps it one frame at a time. The same runner serves the window and
/// headless runs; only the platform differs.
/// </summary>
public sealed class GameRunner : IDisposable
{
    private readonly IPlatform _platform;
    private readonly InputRecording? _recording;
    private readonly ScriptProfiler? _profiler;
    private ScriptEnv? _profiledEnv;
    private IContentProvider? _content;
    private AdsScenario? _ads;
    private ScriptLimits? _limits;
    private GameBehavior? _host;
    private long _pausedTicksSeen;

    public GameRunner(LaunchOptions options, string contentPath, IPlatform platform, RunTools? tools = null)
    {
        Options = options;
        ContentPath = contentPath;
        _platform = platform;
        Stats = tools?.Stats;
        Debugger = tools?.Debugger;
        _profiler = tools?.Profiler;
        Loop = new EngineLoop(Stats?.Measure(platform.Renderer) ?? platform.Renderer);
        Stats?.Watch(Loop, () => Scripts);
        InstallDevices(platform);
        Screen.width = options.ScreenWidth;
        Screen.height = options.ScreenHeight;
        if (options.SafeArea is { } safeArea) Screen.safeArea = safeArea;
        if (options.Seed is { } seed) Engine.Random.InitState(seed);
        Loop.Input.Source = options.Input;
        Loop.Input.Supplement = options.Clicks;
        if (options.RecordPath is { } record) Loop.Input.Recorder = _recording = StartRecording(record, tools?.RecordedOptions ?? []);
    }

    /// <summary>The world measures text with the platform's font and cuts and pastes through its clipboard, where it has them.</summary>
    private void InstallDevices(IPlatform platform)
    {
        if (platform.GlyphMetrics is { } metrics) Loop.GlyphMetrics = metrics;
        if (platform.Clipboard is { } clipboard)
        {
            Loop.ClipboardReader = clipboard.Read;
            Loop.ClipboardWriter = clipboard.Write;
        }
    }

    private static InputRecording? StartRecording(string path, IReadOnlyList<string> recordedOptions)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new InputRecording(File.CreateText(full), recordedOptions, HostKeys.All);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot record the input into {path}: {e.Message}");
            return null;
        }
    }

    public LaunchOptions Options { get; }

    /// <summary>The Lua debugger the game serves (<c>--debug-port</c>), or none.</summary>
    public IScriptDebugger? Debugger { get; }

    /// <summary>The figures of the frames (the stats overlay, <c>--stats</c>), or none.</summary>
    public FrameStats? Stats { get; }

    public string ContentPath { get; }

    public EngineLoop Loop { get; }

    /// <summary>The asset store over the content, once <see cref="Boot"/> has opened it.</summary>
    public AssetStore? Store { get; private set; }

    /// <summary>The hot reload of a content folder once booted, or none (an archive, <c>--no-reload</c>).</summary>
    public ScriptReloader? Reloader { get; private set; }

    /// <summary>The content's manifest, once <see cref="Boot"/> has read it.</summary>
    public ContentManifest? Manifest { get; private set; }

    /// <summary>The script environment the host made when the first scene woke it; none before, and after its teardown.</summary>
    public ScriptEnv? Scripts => _host?.Scripts;

    /// <summary>
    /// Starts the game: reads its content, sets up the application, the ads and the asset store, then
    /// loads the first scene (whose host makes the script environment and, on the first frame,
    /// preloads the scripts behind the loading bar and runs <c>main</c>) and hands the host what the
    /// run was asked for. False (with the reason logged) when the game cannot start.
    /// </summary>
    public bool Boot()
    {
        try
        {
            OpenContent();
            ReadManifest();
            ReadAdsScenario();
            ConfigureApplication();
            ChooseScriptLimits();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"cannot open the content: {e.Message}");
            return false;
        }
        UseSimulatedAds();
        OpenAssetStore();
        HostBoot.Install(Store!, Options, _limits!);
        if (!LoadFirstScene()) return false;
        WatchContent();
        _host = HostBoot.Started(Loop, Options, Reloader);
        if (Stats is not null) Loop.AddSystem(new StatsOverlay(Stats));
        return true;
    }

    private void OpenContent() => _content = _platform.OpenContent(ContentPath, Options.SealKey);

    private void ReadManifest() => Manifest = ContentManifest.Read(_content!);

    /// <summary>The ads of this run: the scenario of <c>--ads</c>, else the content's <c>ads.json</c>, else the default.</summary>
    private void ReadAdsScenario()
    {
        var content = _content!;
        if (Options.AdsScenario is { } name) _ads = AdsScenario.BuiltIn(name);
        else if (!content.Entries.Any(e => e.Address == AdsScenario.FileAddress)) _ads = AdsScenario.BuiltIn(AdsScenario.DefaultName);
        else _ads = AdsScenario.Parse(content.Read(AdsScenario.FileAddress), $"{content.Name}/{AdsScenario.FileAddress}");
    }

    /// <summary>Names the game, its version and the folder its saved settings live in; takes its frame rate.</summary>
    private void ConfigureApplication()
    {
        var manifest = Manifest!;
        var name = manifest.Name ?? DefaultProductName(ContentPath);
        Application.Configure(name, manifest.Version ?? "1.0", Options.DataDir ?? Path.Combine(_platform.DataRoot, name));
        // A device attached before now took its volume from settings that were not this game's.
        Loop.GetSystem<AudioSystem>()?.Device.SetMasterVolume(AudioSettings.masterVolume);
        if (manifest.TargetFrameRate is { } rate) Application.targetFrameRate = rate;
    }

    private void ChooseScriptLimits() => _limits = ScriptLimitsFor(Options, Manifest!, _content is ArchiveContentProvider);

    /// <summary>A shown ad covers the screen for the player to watch; headless, the scenario ends it.</summary>
    private void UseSimulatedAds()
    {
        var ads = SimulatedAds.Of(Loop);
        ads.Scenario = _ads!;
        ads.ShowsOverlay = _platform.HasScreen;
    }

    private void OpenAssetStore()
    {
        Store = new AssetStore(_content!, Loop.MainThread) { SceneActivator = Loop.Scenes };
        // What the store unloads, the platform lets go of too.
        Store.Unloaded += _platform.ReleaseUnloaded;
        Loop.Scenes.Assets = Store;
        AssetStore.Current = Store;
    }

    private bool LoadFirstScene()
    {
        if (Manifest!.FirstScene is not { } address) return HostBoot.LoadDefaultScene(Loop, _content!);
        // The handle is kept for the whole run: the scene's assets stay counted while it is loaded.
        var load = Store!.LoadSceneAsync(address);
        load.WaitForCompletion();
        if (load.OperationException is not { } failure) return true;
        EngineLog.Error($"cannot load the first scene: {failure.Message}");
        return false;
    }

    /// <summary>A content folder is reloaded when its files change, unless <c>--no-reload</c>.</summary>
    private void WatchContent()
    {
        if (Options.NoReload || _content is not FolderContentProvider) return;
        Reloader = new ScriptReloader(ContentPath);
        Loop.AddSystem(Reloader);
    }

    /// <summary>The command line before the manifest; without either, 1024 MB and 5 s in a folder, no time limit in an archive.</summary>
    public static ScriptLimits ScriptLimitsFor(LaunchOptions options, ContentManifest manifest, bool packed)
    {
        long mb = options.LuaMemoryMB ?? manifest.LuaMemoryMB ?? ScriptLimits.DefaultMemoryBytes / (1024 * 1024);
        double seconds = options.LuaTimeoutSeconds ?? manifest.LuaTimeoutSeconds ?? (packed ? 0 : DevelopmentLuaTimeoutSeconds);
        return new ScriptLimits
        {
            MemoryBytes = mb * 1024 * 1024,
            CallTimeLimit = seconds > 0 ? TimeSpan.FromSeconds(Math.Min(seconds, 1e9)) : null,
        };
    }

    /// <summary>The script time limit while a game is played from its content folder.</summary>
    public const double DevelopmentLuaTimeoutSeconds = 5;

    private static string DefaultProductName(string contentPath)
    {
        var name = Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentPath)));
        return name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 ? "GameHost" : name;
    }

    /// <summary>How long the game stood stopped in the debugger since the last call, in seconds: a frame clock leaves it out.</summary>
    public double TakePausedSeconds()
    {
        if (Debugger is null) return 0;
        long now = Debugger.PausedTicks;
        long delta = now - _pausedTicksSeen;
        _pausedTicksSeen = now;
        return (double)delta / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; false when the run must stop.</summary>
    public bool Step(float deltaTime)
    {
        try
        {
            // Loads then finish in the frame after they started, however fast or busy the machine is:
            // runs without a screen, and runs with a fixed frame time, must come out the same every time.
            if (Options.FixedDeltaTime is not null || !_platform.HasScreen) Store?.WaitForBackgroundWork();
            if (_profiler is not null) FollowScripts(_profiler);
            Debugger?.BeforeFrame(Scripts);
            Stats?.BeginFrame();
            Loop.Step(deltaTime);
            Stats?.EndStep();
            // A quit the game asked for (os.exit) ends the run here, through the normal teardown.
            return Application.quitRequested is null;
        }
        catch (Exception e)
        {
            // The loop contains the game's own failures; one that escapes it leaves the world in an unknown state.
            EngineLog.Error($"the frame failed, stopping: {e}");
            return false;
        }
    }

    /// <summary>The profiler samples the scripts of the environment the host runs now.</summary>
    private void FollowScripts(ScriptProfiler profiler)
    {
        var env = Scripts;
        if (ReferenceEquals(env, _profiledEnv) && _profiledEnv is not null) return;
        _profiledEnv = env;
        profiler.Watch(Loop, env);
    }

    /// <summary>The world's teardown: the scripts' last hook and the objects' destruction, then the game's settings are saved.</summary>
    public void Dispose()
    {
        // Before the scripts' state is closed: the profiler's thread reads it.
        _profiler?.Unwatch();
        Stats?.EndRun();
        Loop.Shutdown();
        Reloader?.Dispose();
        _recording?.Dispose();
        SaveSettings();
        if (AssetStore.Current == Store) AssetStore.Current = null;
        (_content as IDisposable)?.Dispose();
    }

    private static void SaveSettings()
    {
        // Settings the game changed but did not save yet would be lost with the process.
        try
        {
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot save the game's settings: {e.Message}");
        }
    }
}
