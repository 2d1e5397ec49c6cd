using Engine;
using Game;
using Scripting;

namespace Desktop;

/// <summary>
/// Boots the game in a content folder or archive and steps it one frame at a time. The same runner
/// serves the window and headless runs; only the renderer and the pace differ.
/// </summary>
public sealed class GameRunner : IDisposable
{
    private IContentProvider? _content;

    public GameRunner(LaunchOptions options, string contentPath, IRenderer renderer, FrameStats? stats = null, ScriptProfiler? profiler = null)
    {
        Options = options;
        ContentPath = contentPath;
        Stats = stats;
        _profiler = profiler;
        _renderer = renderer;
        Loop = new EngineLoop(stats?.Measure(renderer) ?? renderer);
        if (renderer is RaylibRenderer raylib) Loop.GlyphMetrics = raylib.Metrics;
        stats?.Watch(Loop);
        Screen.width = options.ScreenWidth;
        Screen.height = options.ScreenHeight;
        if (options.SafeArea is { } safeArea) Screen.safeArea = safeArea;
        if (options.Seed is { } seed) Engine.Random.InitState(seed);
        Loop.Input.Source = options.Input;
        Loop.Input.Supplement = options.Clicks;
        if (options.RecordPath is { } record) Loop.Input.Recorder = _recording = StartRecording(record, options);
    }

    private readonly InputRecording? _recording;
    private readonly IRenderer _renderer;
    private readonly ScriptProfiler? _profiler;
    private ScriptEnv? _profiledEnv;

    private static InputRecording? StartRecording(string path, LaunchOptions options)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new InputRecording(File.CreateText(full), CommandLine.RecordedOptions(options), DesktopWindow.WindowKeys);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot record the input into {path}: {e.Message}");
            return null;
        }
    }

    public LaunchOptions Options { get; }

    /// <summary>The Lua debugger the game serves (<c>--debug-port</c>), or none.</summary>
    public DebugServer? Debugger { get; init; }

    private long _pausedTicksSeen;

    /// <summary>How long the game stood stopped in the debugger since the last call, in seconds: a frame clock leaves it out.</summary>
    public double TakePausedSeconds()
    {
        if (Debugger is null) return 0;
        long now = Debugger.PausedTicks;
        long delta = now - _pausedTicksSeen;
        _pausedTicksSeen = now;
        return (double)delta / System.Diagnostics.Stopwatch.Frequency;
    }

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

    /// <summary>Opens the content and loads its first scene; false (with the reason logged) when the game cannot start.</summary>
    public bool Boot()
    {
        ContentManifest manifest;
        AdsScenario ads;
        try
        {
            _content = File.Exists(ContentPath) ? OpenArchive(ContentPath, Options.SealKey) : new FolderContentProvider(ContentPath);
            manifest = ContentManifest.Read(_content);
            ads = AdsScenarioOf(_content);
            // Names the folder the game's saved settings live in.
            Application.Configure(manifest.Name ?? DefaultProductName(ContentPath), manifest.Version ?? "1.0", Options.DataDir);
            // A device attached before now took its volume from settings that were not this game's.
            Loop.GetSystem<AudioSystem>()?.Device.SetMasterVolume(AudioSettings.masterVolume);
            if (manifest.TargetFrameRate is { } rate) Application.targetFrameRate = rate;
            Manifest = manifest;
            ScriptEnv.DefaultLimits = ScriptLimitsFor(Options, manifest, _content is ArchiveContentProvider);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error($"cannot open the content: {e.Message}");
            return false;
        }
        UseSimulatedAds(ads);
        Store = new AssetStore(_content, Loop.MainThread) { SceneActivator = Loop.Scenes };
        // What the store unloads, the window lets go of too.
        if (_renderer is RaylibRenderer raylib) Store.Unloaded += raylib.Textures.ReleaseUnloaded;
        Loop.Scenes.Assets = Store;
        AssetStore.Current = Store;
        HostBoot.Install(Store, Options);
        var started = manifest.FirstScene is null ? HostBoot.LoadDefaultScene(Loop, _content) : LoadFirstScene(Store, manifest.FirstScene);
        if (!started) return false;
        if (!Options.NoReload && _content is FolderContentProvider)
        {
            Reloader = new ScriptReloader(ContentPath);
            Loop.AddSystem(Reloader);
        }
        HostBoot.Started(Loop, Options, Reloader);
        if (Stats is not null) Loop.AddSystem(new StatsOverlay(Stats));
        return true;
    }

    /// <summary>The ads of this run: the scenario of <c>--ads</c>, else the content's <c>ads.json</c>, else the default.</summary>
    private AdsScenario AdsScenarioOf(IContentProvider content)
    {
        if (Options.AdsScenario is { } name) return AdsScenario.BuiltIn(name);
        if (!content.Entries.Any(e => e.Address == AdsScenario.FileAddress)) return AdsScenario.BuiltIn(AdsScenario.DefaultName);
        return AdsScenario.Parse(content.Read(AdsScenario.FileAddress), $"{content.Name}/{AdsScenario.FileAddress}");
    }

    /// <summary>Shown ads cover the window for the player to watch; headless, the scenario ends them.</summary>
    private void UseSimulatedAds(AdsScenario scenario)
    {
        var ads = SimulatedAds.Of(Loop);
        ads.Scenario = scenario;
        ads.ShowsOverlay = !Options.Headless;
    }

    /// <summary>
    /// Opens an archive trusting the key given, else the keys of the developer's own games and the
    /// built-in key of archives packed before games had keys (a player trusts only its game's key).
    /// </summary>
    private static ArchiveContentProvider OpenArchive(string path, ArchiveSeal? seal)
    {
        var archive = new ArchiveContentProvider(path, seal is null ? [.. GameKeys.All(), ArchiveSeal.BuiltIn] : [seal]);
        if (!archive.IsSealed)
            EngineLog.Warning($"content archive {archive.Name} is not sealed with this key: its precompiled scripts will not run "
                + "(pack it again, or play it with the --seal-key it was packed with)");
        return archive;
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

    private static bool LoadFirstScene(AssetStore store, string address)
    {
        // The handle is kept for the whole run: the scene's assets stay counted while it is loaded.
        var load = store.LoadSceneAsync(address);
        load.WaitForCompletion();
        if (load.OperationException is not { } failure) return true;
        EngineLog.Error($"cannot load the first scene: {failure.Message}");
        return false;
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds; false when the run must stop.</summary>
    public bool Step(float deltaTime)
    {
        try
        {
            // Loads then finish in the frame after they started, however fast or busy the machine is:
            // runs without a window, and runs with a fixed frame time, must come out the same every time.
            if (Options.FixedDeltaTime is not null || Options.Headless) Store?.WaitForBackgroundWork();
            if (_profiler is not null) FollowScripts(_profiler);
            Debugger?.BeforeFrame(LuaManager.sInst?.luaEnv);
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

    /// <summary>The profiler samples the scripts of the environment the host runs now (made while the game boots).</summary>
    private void FollowScripts(ScriptProfiler profiler)
    {
        var env = LuaManager.sInst?.luaEnv;
        if (ReferenceEquals(env, _profiledEnv) && _profiledEnv is not null) return;
        _profiledEnv = env;
        profiler.Watch(Loop, env);
    }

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
