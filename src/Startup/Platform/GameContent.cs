using Engine;

namespace Startup;

/// <summary>Opens a game's content on a machine with files: a folder as it is, an archive checked against the keys trusted.</summary>
public static class GameContent
{
    /// <summary>
    /// The content at <paramref name="path"/>: an archive trusting <paramref name="seal"/> when given,
    /// else <paramref name="trusted"/> (read only when the content is an archive); a folder otherwise.
    /// </summary>
    /// <exception cref="IOException">The content cannot be read.</exception>
    /// <exception cref="InvalidDataException">The archive is damaged.</exception>
    public static IContentProvider Open(string path, ArchiveSeal? seal, Func<IReadOnlyList<ArchiveSeal>> trusted)
    {
        if (!File.Exists(path)) return new FolderContentProvider(path);
        var archive = new ArchiveContentProvider(path, seal is null ? trusted() : [seal]);
        if (!archive.IsSealed)
            EngineLog.Warning($"content archive {archive.Name} is not sealed with this key: its precompiled scripts will not run "
                + "(pack it again, or play it with the --seal-key it was packed with)");
        return archive;
    }
}
