namespace Engine;

/// <summary>
/// Facts about the running game: its name and version, the platform, where it may store data,
/// and the frame rate it asks for. The host calls <see cref="Configure"/> once at boot.
/// </summary>
public static class Application
{
    /// <summary>The platform the host is running on.</summary>
    public static RuntimePlatform platform { get; } = DetectPlatform();

    /// <summary>True on phones and tablets.</summary>
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The game's name; also the name of its data folder.</summary>
    public static string productName { get; private set; } = "GameHost";

    /// <summary>The game's version text.</summary>
    public static string version { get; private set; } = "0.0.0";

    /// <summary>
    /// The per-user folder where the game keeps data between runs (saves, settings): the folder the host
    /// was given for this run, else the local application data folder followed by <see cref="productName"/>
    /// (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> on Linux, <c>%LOCALAPPDATA%</c> on Windows,
    /// <c>~/Library/Application Support</c> on macOS). It is created when first written.
    /// </summary>
    public static string persistentDataPath => _dataFolder ??
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), productName);

    private static string? _dataFolder;

    /// <summary>True while an engine loop runs the game.</summary>
    public static bool isPlaying => EngineLoop.Current is not null;

    /// <summary>The frame rate the game asks for; -1 (the default) leaves it to the host.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The exit code the game asked to end with (<see cref="Quit"/>); null while it has not asked.</summary>
    public static int? quitRequested { get; private set; }

    /// <summary>
    /// Asks the host to end the run after the current frame, in order: the game's teardown runs and
    /// its settings are saved before the process ends with <paramref name="exitCode"/>.
    /// </summary>
    public static void Quit(int exitCode = 0) => quitRequested = exitCode;

    /// <summary>
    /// Names the game and its version. The name becomes a folder name, so it must be a single
    /// path segment. <paramref name="dataFolder"/>, when given, is the game's data folder itself in
    /// place of the user's (tests and tools keep their saves apart from the player's). Settings
    /// already opened under the previous name or folder are dropped.
    /// </summary>
    public static void Configure(string productName, string version, string? dataFolder = null)
    {
        ArgumentNullException.ThrowIfNull(productName);
        ArgumentNullException.ThrowIfNull(version);
        if (productName.Trim().Length == 0 || productName is "." or ".." ||
            productName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || productName.Contains('/') || productName.Contains('\\'))
            throw new ArgumentException($"product name '{productName}' cannot be a folder name", nameof(productName));
        Application.productName = productName;
        Application.version = version;
        _dataFolder = dataFolder is null ? null : Path.GetFullPath(dataFolder);
        PlayerPrefs.Reopen();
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
