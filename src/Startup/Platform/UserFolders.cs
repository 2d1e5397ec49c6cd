namespace Startup;

/// <summary>The folders of the user running the game.</summary>
public static class UserFolders
{
    /// <summary>
    /// The user's local application data: <c>$XDG_DATA_HOME</c> or <c>~/.local/share</c> on Linux,
    /// <c>%LOCALAPPDATA%</c> on Windows, <c>~/Library/Application Support</c> on macOS.
    /// </summary>
    public static string LocalData =>
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
}
