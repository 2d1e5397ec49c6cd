using Engine;

namespace Desktop;

/// <summary>The desktop executable: plays a game's content folder in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitErrorLogged = 1;
    public const int ExitBadUsage = 2;

    public static int Main(string[] args)
    {
        if (args is [PackCommand.Name, .. var packArgs]) return PackCommand.Run(packArgs);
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
            contentPath = ContentLocator.Resolve(options.ContentPath);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitBadUsage;
        }

        try
        {
            Play(options, contentPath);
        }
        catch (Exception e)
        {
            // A fault outside the frame loop's own containment: report it like any error, not as a crash.
            EngineLog.Error($"the run failed: {e}");
        }
        return EngineLog.ErrorCount > 0 ? ExitErrorLogged : ExitOk;
    }

    private static void Play(LaunchOptions options, string contentPath)
    {
        if (options.Headless)
        {
            using var runner = new GameRunner(options, contentPath, new NullRenderer());
            if (runner.Boot()) HeadlessDriver.Run(runner, options.Frames);
            return;
        }

        using var window = DesktopWindow.Open(options.ScreenWidth, options.ScreenHeight);
        if (window is null) return;
        using (var runner = new GameRunner(options, contentPath, window.Renderer))
        {
            using var audio = RaylibAudioDevice.Open();
            AudioSystem.Of(runner.Loop).Device = audio;
            if (runner.Boot()) window.Run(runner, options.Frames);
        }
        if (options.ScreenshotPath is { } path) SaveScreenshot(window.Renderer, Path.GetFullPath(path));
    }

    private static void SaveScreenshot(RaylibRenderer renderer, string path)
    {
        try
        {
            var png = renderer.EncodeScreenshot();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error($"cannot write the screenshot {path}: {e.Message}");
        }
    }
}
