using Desktop;
using Engine;

namespace Player;

/// <summary>
/// The exported game's executable: plays the archive beside it at once, its saved data and log in the
/// game's data folder. A debug build takes every option of the development host; a release build only
/// the few a player or a test run needs (<see cref="PlayerArguments"/>) and shows no developer tools.
/// </summary>
public static class PlayerProgram
{
    public static int Main(string[] args)
    {
        SystemRaylib.Install();
        PlayerSettings settings;
        try
        {
            settings = PlayerSettings.Read(Path.Combine(AppContext.BaseDirectory, PlayerSettings.FileName));
            Application.Configure(settings.Name, settings.Version);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return Desktop.Program.ExitBadUsage;
        }
        using var log = PlayerLog.Open(Application.persistentDataPath);
        if (log is not null) EngineLog.AddSink(log);
        // What no handler caught still reaches the log before the process ends.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log?.Write(LogLevel.Error, $"the game crashed: {e.ExceptionObject}");
        EngineLog.Info($"{settings.Name} {settings.Version} on {Application.platform}");

        var archive = Path.Combine(AppContext.BaseDirectory, settings.Archive);
        if (settings.DebugBuild) return Desktop.Program.Main([archive, .. args, "--seal-key", settings.SealKey.ToHex()]);
        LaunchOptions options;
        try
        {
            options = PlayerArguments.Parse(args) with { SealKey = settings.SealKey, DeveloperTools = false, NoReload = true };
        }
        catch (UsageException e)
        {
            EngineLog.Error(e.Message);
            Console.Error.WriteLine(PlayerArguments.Usage);
            return Desktop.Program.ExitBadUsage;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(PlayerArguments.Usage);
            return Desktop.Program.ExitOk;
        }
        return Desktop.Program.Run(options, archive);
    }
}
