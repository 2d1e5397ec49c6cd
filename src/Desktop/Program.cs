using Engine;
using Scripting;

namespace Desktop;

/// <summary>The desktop executable: plays a game's content folder in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitErrorLogged = 1;
    public const int ExitBadUsage = 2;

    public static int Main(string[] args)
    {
        // A walk of the checkout's file times: beside the start, not before it.
        _ = Task.Run(InstalledBuild.WarnWhenStale);
        if (args is [PackCommand.Name, .. var packArgs]) return PackCommand.Run(packArgs);
        if (args is [ExportCommand.Name, .. var exportArgs]) return ExportCommand.Run(exportArgs);
        if (args is [CheckSkeletonCommand.Name, .. var checkArgs]) return CheckSkeletonCommand.Run(checkArgs);
        if (args is [NewGameCommand.Name, .. var newArgs]) return NewGameCommand.Run(newArgs);
        if (args is [VerifyCommand.Name, .. var verifyArgs]) return VerifyCommand.Run(verifyArgs);
        if (args is [DebugAdapter.Name]) return DebugAdapter.Run();
        LaunchOptions options;
        string contentPath;
        try
        {
            options = CommandLine.Parse(args);
            if (options.ShowHelp)
            {
                Console.Out.WriteLine(CommandLine.Usage);
                return ExitOk;
            }
            if (options.ListDevices)
            {
                Console.Out.Write(DeviceProfile.Table());
                return ExitOk;
            }
            options = WithInput(options, args);
            contentPath = ContentLocator.Resolve(options.ContentPath);
            if (options.DataDir is { } dataDir) MakeDataDir(dataDir);
            if (options.DebugLog) EngineLog.SetSinks(new ConsoleLogSink { ShowDebug = true });
        }
        catch (UsageException e)
        {
            e.Report(Console.Error);
            return ExitBadUsage;
        }

        return Run(options, contentPath);
    }

    /// <summary>Plays the game at <paramref name="contentPath"/> as <paramref name="options"/> ask; returns the exit code.</summary>
    public static int Run(LaunchOptions options, string contentPath)
    {
        try
        {
            Play(options, contentPath);
        }
        catch (Exception e)
        {
            // A fault outside the frame loop's own containment: report it like any error, not as a crash.
            EngineLog.Error($"the run failed: {e}");
        }
        return Application.quitRequested ?? (EngineLog.ErrorCount > 0 ? ExitErrorLogged : ExitOk);
    }

    /// <summary>Makes the folder of <c>--data-dir</c> and tries a write in it, so the game never starts on saved data it cannot keep.</summary>
    /// <exception cref="UsageException">The folder is a file, cannot be made or cannot be written.</exception>
    private static void MakeDataDir(string dir)
    {
        if (File.Exists(dir)) throw new UsageException($"--data-dir {dir} is a file; name a folder");
        try
        {
            Directory.CreateDirectory(dir);
            using (File.Create(Path.Combine(dir, Path.GetRandomFileName()), 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The trial file's name means nothing to the user: a refused write is said as such.
            var reason = e is UnauthorizedAccessException ? "it may not be written" : e.Message;
            throw new UsageException($"--data-dir {dir} cannot hold the game's saved data: {reason}");
        }
    }

    /// <summary>
    /// Reads the run's input file, if it has one; a replay also takes the options it was recorded with.
    /// A recorded run gets a seed and a fixed frame time when it has none, so that it replays the same.
    /// </summary>
    /// <exception cref="UsageException">The file cannot be read or is not an input script.</exception>
    private static LaunchOptions WithInput(LaunchOptions options, string[] args)
    {
        if ((options.ReplayPath ?? options.InputPath) is { } path)
        {
            InputScript script;
            try
            {
                script = InputScript.Parse(File.ReadAllText(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                throw new UsageException(e is FormatException ? e.Message : $"cannot read {path}: {e.Message}");
            }
            var replay = options.ReplayPath is not null;
            // Without an end and an action it could never end: the recorder was stopped before the first frame.
            if (replay && script.EndFrame is null && script.LastFrame == 0)
                throw new UsageException($"{path} holds no recorded frames: it is empty or was cut short before the session began");
            if (replay) options = CommandLine.Parse(CommandLine.WithRecordedOptions(args, script.Options));
            // A replay ends where the recording did (a recording cut short: at its last event); --frames wins.
            var end = script.EndFrame ?? (replay && script.LastFrame > 0 ? script.LastFrame : null);
            options = options with { Input = script, Frames = options.Frames ?? end };
        }
        if (options.RecordPath is not null)
        {
            options = options with
            {
                Seed = options.Seed ?? Environment.TickCount,
                FixedDeltaTime = options.FixedDeltaTime ?? 1f / HeadlessDriver.FramesPerSecond,
            };
        }
        return options;
    }

    private static void Play(LaunchOptions options, string contentPath)
    {
        using var stats = FrameStats.Open(options.StatsPath);
        var profiler = options.ProfilePath is null ? null : new ScriptProfiler();
        using var debugger = options.DebugPort is { } port ? DebugServer.Start(port, options.DebugWait, contentPath) : null;
        try
        {
            Play(options, contentPath, stats, profiler, debugger);
        }
        finally
        {
            if (profiler is not null) WriteProfile(profiler, options.ProfilePath!, contentPath);
        }
    }

    private static void WriteProfile(ScriptProfiler profiler, string path, string contentPath)
    {
        profiler.Dispose();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var file = File.Create(full);
            profiler.Write(file, Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentPath))));
            EngineLog.Info($"profile of {profiler.SampleCount} samples written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"cannot write the profile {path}: {e.Message}");
        }
    }

    private static void Play(LaunchOptions options, string contentPath, FrameStats stats, ScriptProfiler? profiler, DebugServer? debugger)
    {
        if (options.Headless)
        {
            using var runner = new GameRunner(options, contentPath, new NullRenderer(), stats, profiler) { Debugger = debugger };
            if (runner.Boot()) HeadlessDriver.Run(runner, options.Frames, options.FixedDeltaTime, options.Uncapped);
            return;
        }

        // What needs no window is done beside its creation, and is done before the game boots.
        // Before any thread that reads the C library's environment (the audio output's does).
        ComposeCache.Use();
        var warmUp = StartupWarmUp.Begin(contentPath);
        RaylibAudioDevice.BeginOpen();
        using var window = DesktopWindow.Open(options.ScreenWidth, options.ScreenHeight);
        warmUp.Wait();
        if (window is null) return;
        // Screenshots read frames back from the game's texture; without them an unscaled game is drawn straight to the window.
        // So does the debugger, which shows the last frame while the game is stopped.
        window.Renderer.DrawsToWindow = options.ScreenshotPath is null && options.ScreenshotEvery is null && debugger is null;
        if (debugger is not null) debugger.Idle = window.DrawPaused;
        // Attached before the boot, so a game that cannot start shows why.
        var overlay = HostOverlay.Attach();
        var arranged = false;
        while (true)
        {
            RunEnd end;
            using (var runner = new GameRunner(options, contentPath, window.Renderer, stats, profiler) { Debugger = debugger })
            using (var audio = RaylibAudioDevice.Open())
            {
                // Opened per world, so a restart also ends the old world's sounds.
                AudioSystem.Of(runner.Loop).Device = audio;
                var booted = runner.Boot();
                if (!arranged) window.Arrange(WindowOf(runner.Manifest, options), remember: options.Frames is null && options.ScreenshotPath is null);
                arranged = true;
                // A game that did not start keeps its window open on the error until it is closed (or
                // restarted); a player has no panel to show it on, and ends with the error in its log.
                if (!booted && !options.DeveloperTools) break;
                if (!booted) runner.Loop.AddSystem(overlay);
                end = window.Run(runner, options);
            }
            if (end != RunEnd.Restart) break;
            // A new world from the first scene, in the same window: the old one is gone with its scripts.
            overlay.Dismiss();
            EngineLog.Info("restarting the game");
        }
        if (options.ScreenshotPath is { } path) SaveScreenshot(window.Renderer, Path.GetFullPath(path));
    }

    /// <summary>The manifest's window; a player's window without a title of its own is titled with the game's name.</summary>
    private static WindowSettings? WindowOf(ContentManifest? manifest, LaunchOptions options)
    {
        var window = manifest?.Window;
        if (options.DeveloperTools || window?.Title is not null) return window;
        return (window ?? new WindowSettings(null, null, null)) with { Title = Application.productName };
    }

    /// <summary>Writes a PNG of the renderer's last frame; false (with the reason logged) when it cannot.</summary>
    public static bool SaveScreenshot(RaylibRenderer renderer, string path)
    {
        try
        {
            var png = renderer.EncodeScreenshot();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
