using Engine;

namespace Startup;

/// <summary>
/// How a game starts and ends on a platform, in the order a script can observe: the log, the
/// platform's screen opened beside the warm-up, the platform's pieces installed, then one world
/// after another (a restart makes a new one) booted by <see cref="GameRunner.Boot"/> and stepped by
/// the platform, each torn down with its settings saved.
/// </summary>
public static class GameStartup
{
    /// <summary>Plays the game at <paramref name="contentPath"/> on <paramref name="platform"/>; returns the exit code.</summary>
    public static int Run(LaunchOptions options, string contentPath, IPlatform platform, RunTools? tools = null)
    {
        try
        {
            Play(options, contentPath, platform, tools);
        }
        catch (Exception e)
        {
            // A fault outside the frame loop's own containment: report it like any error, not as a crash.
            EngineLog.Error($"the run failed: {e}");
        }
        return ExitCodes.OfRun;
    }

    /// <summary>The start-up, the run and the end of one game, step by step.</summary>
    public static void Play(LaunchOptions options, string contentPath, IPlatform platform, RunTools? tools = null)
    {
        InstallLog(platform);
        if (!OpenBesideWarmUp(platform, contentPath)) return;
        // Attached before the boot, so a game that cannot start shows why.
        var overlay = platform.HasScreen ? HostOverlay.Attach() : null;
        var arranged = false;
        while (true)
        {
            RunEnd end;
            using (var game = new GameRunner(options, contentPath, platform, tools))
            using (var audio = platform.OpenAudio())
            {
                // Opened per world, so a restart also ends the old world's sounds.
                AudioSystem.Of(game.Loop).Device = audio;
                var booted = game.Boot();
                if (!arranged) platform.Arrange(game.Manifest);
                arranged = true;
                // A game that did not start keeps its screen open on the error until it is closed
                // (or restarted); a player has no panel to show it on, and ends with the error in its log.
                if (!booted && (overlay is null || !options.DeveloperTools)) break;
                if (!booted) game.Loop.AddSystem(overlay!);
                end = platform.RunFrames(game);
            }
            if (end != RunEnd.Restart) break;
            // A new world from the first scene, on the same screen: the old one is gone with its scripts.
            overlay?.Dismiss();
            EngineLog.Info("restarting the game");
        }
        platform.Finish();
    }

    private static void InstallLog(IPlatform platform) => EngineLog.SetSinks([.. platform.LogSinks]);

    /// <summary>
    /// Opens the platform; what needs no screen is done beside its creation (see
    /// <see cref="StartupWarmUp"/>), and is done before the game boots.
    /// </summary>
    private static bool OpenBesideWarmUp(IPlatform platform, string contentPath)
    {
        var warmUp = platform.HasScreen ? StartupWarmUp.Begin(contentPath) : Task.CompletedTask;
        var opened = platform.Open();
        warmUp.Wait();
        return opened;
    }
}
