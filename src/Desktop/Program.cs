using Engine;
using Scripting;

namespace Desktop;

/// <summary>The desktop executable: plays a game's content folder in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args) => Start(args, []);

    /// <summary>
    /// Runs the command of <paramref name="args"/>, or plays the game they name; the game's log also
    /// goes to <paramref name="logFiles"/> (a player's log in its data folder). Returns the exit code.
    /// </summary>
    public static int Start(string[] args, IReadOnlyList<ILogSink> logFiles)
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
                return ExitCodes.Ok;
            }
            if (options.ListDevices)
            {
                Console.Out.Write(DeviceProfile.Table());
                return ExitCodes.Ok;
            }
            options = WithInput(options, args);
            contentPath = ContentLocator.Resolve(options.ContentPath);
            if (options.DataDir is { } dataDir) MakeDataDir(dataDir);
        }
        catch (UsageException e)
        {
            e.Report(Console.Error);
            return ExitCodes.BadUsage;
        }

        try
        {
            Play(options, contentPath, logFiles);
        }
        catch (Exception e)
        {
            // A fault outside the frame loop's own containment: report it like any error, not as a crash.
            EngineLog.Error($"the run failed: {e}");
        }
        return ExitCodes.OfRun;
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

    private static void Play(LaunchOptions options, string contentPath, IReadOnlyList<ILogSink> logFiles)
    {
        using var stats = FrameStats.Open(options.StatsPath);
        var profiler = options.ProfilePath is null ? null : new ScriptProfiler();
        using var debugger = options.DebugPort is { } port ? DebugServer.Start(port, options.DebugWait, contentPath) : null;
        var tools = new RunTools { Stats = stats, Profiler = profiler, Debugger = debugger, RecordedOptions = CommandLine.RecordedOptions(options) };
        using var platform = DesktopPlatform.For(options, [new ConsoleLogSink { ShowDebug = options.DebugLog }, .. logFiles], TrustedSeals, debugger);
        try
        {
            GameStartup.Play(options, contentPath, platform, tools);
        }
        finally
        {
            if (profiler is not null) WriteProfile(profiler, options.ProfilePath!, contentPath);
        }
    }

    /// <summary>The keys of the developer's own games, and the built-in key of archives packed before games had their own.</summary>
    public static IReadOnlyList<ArchiveSeal> TrustedSeals() => [.. GameKeys.All(), ArchiveSeal.BuiltIn];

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
}
