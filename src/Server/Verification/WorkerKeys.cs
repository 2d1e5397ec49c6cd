namespace Server.Verification;

/// <summary>
/// The seal keys a server hands its verification workers: the workers read the keys of the user's
/// settings (<c>gamehost/seal-keys/NAME.key</c> in the configuration folder), so each worker is given a
/// configuration folder of its own whose key folder links to the keys the server was given, and never
/// reads the keys in the home of the user the server runs as. A key stays in its file: it is passed by
/// path, never on a command line or in a log.
/// </summary>
internal static class WorkerKeys
{
    private const string Extension = ".key";

    // 64 hex digits, with room for the line ends and spaces an editor may add.
    private const int MaxFileBytes = 1024;

    /// <summary>
    /// Checks the key file or the folder of key files <paramref name="keys"/> names and links them into
    /// <c>DATA/config/gamehost/seal-keys</c>; returns <c>DATA/config</c>, the workers' configuration folder.
    /// </summary>
    /// <exception cref="InvalidDataException">A key file is missing, is not a key, or others than its owner may read it.</exception>
    public static string Prepare(string keys, string dataFolder)
    {
        string[] files = Directory.Exists(keys) ? Directory.GetFiles(keys, "*" + Extension)
            : File.Exists(keys) ? [keys]
            : throw new InvalidDataException($"the seal keys {keys} are neither a key file nor a folder of them");
        if (files.Length == 0) throw new InvalidDataException($"the folder {keys} holds no seal key (NAME{Extension})");
        foreach (var file in files) Check(file);
        var config = Path.GetFullPath(Path.Combine(dataFolder, "config"));
        var folder = Path.Combine(config, "gamehost", "seal-keys");
        // Made again at each start, so that a key taken away from the server is gone for its workers too.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(config, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var file in files) File.CreateSymbolicLink(Path.Combine(folder, Path.GetFileName(file)), Path.GetFullPath(file));
        return config;
    }

    private static void Check(string file)
    {
        if (!file.EndsWith(Extension, StringComparison.Ordinal))
            throw new InvalidDataException($"the seal key file {file} is not named NAME{Extension} (the game's name)");
        // What a link names is what the workers read.
        var info = new FileInfo(file).ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? new FileInfo(file);
        if (!OperatingSystem.IsWindows() &&
            (info.UnixFileMode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
            throw new InvalidDataException($"the seal key file {file} may be read or written by other users than its owner: chmod 600 {file}");
        // A FIFO or a device has no length: only a small regular file is read.
        if (!info.Exists || info.Length is 0 or > MaxFileBytes || !IsKey(File.ReadAllText(info.FullName).Trim()))
            throw new InvalidDataException($"the seal key file {file} does not hold a key (64 hex digits)");
    }

    private static bool IsKey(string text) => text.Length == 64 && text.All(Uri.IsHexDigit);
}
