using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// The seal keys of the developer's games, one file of 64 hex digits per game in the developer's own
/// settings (<c>~/.config/gamehost/seal-keys/NAME.key</c> on Linux, readable by the user alone). A key is
/// made the first time its game is packed and kept from then on: it is never written into an archive,
/// and a content folder (which goes into version control) never holds it.
/// </summary>
public static partial class GameKeys
{
    public const string Extension = ".key";

    // 64 hex digits, with room for the line ends and spaces an editor may add.
    private const int MaxFileBytes = 1024;

    /// <summary>The folder the keys are kept in.</summary>
    public static string Folder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "gamehost", "seal-keys");

    /// <summary>The key of the game named <paramref name="gameName"/>, made and stored now if it has none.</summary>
    /// <param name="gameName">The game's name (<see cref="GameName"/>).</param>
    /// <param name="path">The key's file.</param>
    /// <param name="made">Whether the key was made by this call.</param>
    /// <exception cref="IOException">The key file cannot be read or written, or is not a key.</exception>
    /// <exception cref="UnauthorizedAccessException">The key folder cannot be written.</exception>
    public static ArchiveSeal OfGame(string gameName, out string path, out bool made)
    {
        path = Path.Combine(Folder, gameName + Extension);
        made = false;
        if (!Path.Exists(path))
        {
            var key = ArchiveSeal.Create();
            // Written whole under a name of its own, then given the key's name only if no other pack of the
            // same game gave it first: a reader never sees a key file half written.
            var written = Path.Combine(Folder, $".{gameName}.{Guid.NewGuid():N}.new");
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                Directory.CreateDirectory(Folder);
                using (var writer = new StreamWriter(written, options)) writer.Write(key.ToHex());
                if (GiveName(written, path))
                {
                    made = true;
                    return key;
                }
            }
            catch (IOException) when (Path.Exists(path))
            {
                // Another pack of the same game made it first: use that one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"cannot keep the game's seal key in {Folder}: {e.Message}", e);
            }
            finally
            {
                if (File.Exists(written)) File.Delete(written);
            }
        }
        return Read(path);
    }

    /// <summary>Gives <paramref name="file"/> the name <paramref name="name"/> unless a file has it already; false then.</summary>
    private static bool GiveName(string file, string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows moves without replacing in one step, failing if the name is taken.
            try
            {
                File.Move(file, name, overwrite: false);
                return true;
            }
            catch (IOException) when (Path.Exists(name))
            {
                return false;
            }
        }
        // Elsewhere a move that must not replace checks first and then renames, which two packs can both
        // pass; a hard link is made in one step or not at all.
        if (Link(file, name) == 0) return true;
        if (Path.Exists(name)) return false;
        throw new IOException($"cannot name the key file {name} (error {Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string name);

    /// <summary>Every key kept for the developer's games; a file that is not a key is skipped.</summary>
    public static IReadOnlyList<ArchiveSeal> All()
    {
        if (!Directory.Exists(Folder)) return [];
        var keys = new List<ArchiveSeal>();
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + Extension))
        {
            try
            {
                keys.Add(Read(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning(e.Message);
            }
        }
        return keys;
    }

    /// <summary>The name a game's key is kept under: its manifest's name, else its content folder's name.</summary>
    public static string GameName(string contentFolder)
    {
        var manifest = ContentManifest.Read(new FolderContentProvider(contentFolder));
        var name = manifest.Name ?? Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentFolder)));
        if (name.Trim().Length == 0 || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\'))
            throw new InvalidDataException($"the game's name '{name}' cannot name its key file");
        return name;
    }

    private static ArchiveSeal Read(string path)
    {
        // A FIFO blocks whoever opens it and a device never ends: a key is a small regular file.
        if (!RegularFile.Is(path) || new FileInfo(path).Length > MaxFileBytes)
            throw new IOException($"the seal key file {path} does not hold a key (64 hex digits)");
        var text = File.ReadAllText(path).Trim();
        try
        {
            return ArchiveSeal.Parse(text);
        }
        catch (FormatException)
        {
            throw new IOException($"the seal key file {path} does not hold a key (64 hex digits)");
        }
    }
}
