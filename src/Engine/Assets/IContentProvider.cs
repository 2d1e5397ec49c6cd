namespace Engine;

/// <summary>
/// Where the asset store's files come from: a content folder in development, one archive in a
/// shipped build. <see cref="Read"/> is called from background threads and must be thread-safe.
/// </summary>
public interface IContentProvider
{
    /// <summary>The folder or archive path, for messages.</summary>
    string Name { get; }

    /// <summary>Every file, ordered by address (ordinal).</summary>
    IReadOnlyList<ContentEntry> Entries { get; }

    /// <summary>The bytes of the file at <paramref name="address"/>; throws with a message naming it.</summary>
    byte[] Read(string address);
}
