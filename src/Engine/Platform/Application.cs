namespace Engine;

/// <summary>
/// Facts about the running game: its name and version, the platform, where it may store data,
/// and the frame rate it asks for. Each belongs to the current <see cref="EngineLoop"/>; without one
/// the readers give the defaults. The host calls <see cref="Configure"/> once at boot.
/// </summary>
public static class Application
{
    /// <summary>The platform the host is running on.</summary>
    public static RuntimePlatform platform { get; } = DetectPlatform();

    /// <summary>True on phones and tablets.</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    // Named on this thread before any loop was made on it: the identity its first loop starts with.
    [ThreadStatic] private static ApplicationIdentity? t_beforeAnyLoop;

    private static ApplicationIdentity Identity => EngineLoop.Current?.Identity ?? IdentityOutsideLoops;

    /// <summary>The identity named on this thread while it had no loop, else <see cref="ApplicationIdentity.Unnamed"/>.</summary>
    internal static ApplicationIdentity IdentityOutsideLoops => t_beforeAnyLoop ?? ApplicationIdentity.Unnamed;

    private static EngineLoop Loop(string what) =>
        EngineLoop.Current ?? throw new InvalidOperationException($"no engine loop: create an EngineLoop before {what}");

    /// <summary>The game's name; also the name of its data folder.</summary>
    public static string productName => Identity.ProductName;

    /// <summary>The game's version text.</summary>
    public static string version => Identity.Version;

    /// <summary>
    /// The per-user folder where the game keeps data between runs (saves, settings): the folder the host
    /// was given for this run, else the local application data folder followed by <see cref="productName"/>
    /// (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> on Linux, <c>%LOCALAPPDATA%</c> on Windows,
    /// <c>~/Library/Application Support</c> on macOS). It is created when first written.
    /// </summary>
    public static string persistentDataPath => Identity.PersistentDataPath;

    /// <summary>True while an engine loop runs the game.</summary>
    public static bool isPlaying => EngineLoop.Current is not null;

    /// <summary>The frame rate the game asks for; -1 (the default) leaves it to the host.</summary>
    /// <exception cref="InvalidOperationException">Set while there is no engine loop.</exception>
    public static int targetFrameRate
    {
        get => EngineLoop.Current?.TargetFrameRate ?? -1;
        set => Loop("setting the target frame rate").TargetFrameRate = value;
    }

    /// <summary>The exit code the game asked to end with (<see cref="Quit"/>); null while it has not asked.</summary>
    public static int? quitRequested => EngineLoop.Current?.QuitRequested;

    /// <summary>
    /// Asks the host to end the run after the current frame, in order: the game's teardown runs and
    /// its settings are saved before the process ends with <paramref name="exitCode"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no engine loop.</exception>
    public static void Quit(int exitCode = 0) => Loop("quitting").QuitRequested = exitCode;

    /// <summary>
    /// Names the game of the current loop and its version (see <see cref="ApplicationIdentity"/>); on a
    /// thread without a loop yet, the game of the first loop made on it. <paramref name="dataFolder"/>,
    /// when given, is the game's data folder itself in place of the user's (tests and tools keep their
    /// saves apart from the player's). Settings already opened under the previous name or folder are dropped.
    /// </summary>
    /// <exception cref="ArgumentException">The name cannot be a folder name.</exception>
    public static void Configure(string productName, string version, string? dataFolder = null)
    {
        var identity = new ApplicationIdentity(productName, version, dataFolder);
        if (EngineLoop.Current is { } loop) loop.Identity = identity;
        else t_beforeAnyLoop = identity;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsLinux()) return RuntimePlatform.LinuxPlayer;
        return RuntimePlatform.Other;
    }
}
