namespace Engine;

/// <summary>
/// Who the running game is: its name and version, and the folder it keeps data in between runs. One
/// belongs to each <see cref="EngineLoop"/> (<see cref="EngineLoop.Identity"/>); <see cref="Application"/>
/// reads the current loop's.
/// </summary>
public sealed class ApplicationIdentity
{
    /// <summary>The identity of a loop whose game has not been named: "GameHost" 0.0.0 in the user's data folder.</summary>
    public static ApplicationIdentity Unnamed { get; } = new("GameHost", "0.0.0");

    /// <summary>
    /// Names a game. The name becomes a folder name, so it must be a single path segment.
    /// <paramref name="dataFolder"/>, when given, is the game's data folder itself in place of the user's
    /// (tests and tools keep their saves apart from the player's).
    /// </summary>
    /// <exception cref="ArgumentException">The name cannot be a folder name.</exception>
    public ApplicationIdentity(string productName, string version, string? dataFolder = null)
    {
        ArgumentNullException.ThrowIfNull(productName);
        ArgumentNullException.ThrowIfNull(version);
        if (productName.Trim().Length == 0 || productName is "." or ".." ||
            productName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || productName.Contains('/') || productName.Contains('\\'))
            throw new ArgumentException($"product name '{productName}' cannot be a folder name", nameof(productName));
        ProductName = productName;
        Version = version;
        DataFolder = dataFolder is null ? null : Path.GetFullPath(dataFolder);
    }

    /// <summary>The game's name; also the name of its data folder.</summary>
    public string ProductName { get; }

    /// <summary>The game's version text.</summary>
    public string Version { get; }

    /// <summary>The data folder given in place of the user's, or none.</summary>
    public string? DataFolder { get; }

    /// <summary>
    /// The per-user folder where the game keeps data between runs: <see cref="DataFolder"/> when given,
    /// else the local application data folder followed by <see cref="ProductName"/>.
    /// </summary>
    public string PersistentDataPath => DataFolder ??
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), ProductName);
}
