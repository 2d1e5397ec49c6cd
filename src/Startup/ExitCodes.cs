using Engine;

namespace Startup;

/// <summary>The exit codes of the host's executables.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int ErrorLogged = 1;
    public const int BadUsage = 2;

    /// <summary>How the run that just ended exits: the code the game asked for, else whether an error was logged.</summary>
    public static int OfRun => Application.quitRequested ?? (EngineLog.ErrorCount > 0 ? ErrorLogged : Ok);
}
