using Engine;

namespace Startup;

/// <summary>
/// Everything a game needs from the machine it runs on, in one place: a window on a desktop, nothing
/// at all headless, a phone's screen and services later. <see cref="GameStartup"/> installs each
/// piece once, in the order its <see cref="GameStartup.Play"/> names; nothing else installs them.
/// Disposing it closes the screen and the devices, after the run.
/// </summary>
public interface IPlatform : IDisposable
{
    /// <summary>Where the engine log goes while the game runs (the console; a player's log file beside it).</summary>
    IReadOnlyList<ILogSink> LogSinks { get; }

    /// <summary>
    /// The folder under which each game keeps its saved data, in a folder named after the game (the
    /// user's local application data on a desktop); a run's own data folder takes its place.
    /// </summary>
    string DataRoot { get; }

    /// <summary>
    /// Whether a player looks at the frames. On a screen a shown ad waits for the player to close it,
    /// asset loads finish when they finish, and a game that cannot start stays open on its error.
    /// </summary>
    bool HasScreen { get; }

    /// <summary>
    /// Opens the screen and the devices, while the start-up's warm-up runs beside it; false (with the
    /// reason logged) when they cannot be opened and the game cannot be played.
    /// </summary>
    bool Open();

    /// <summary>The renderer every world of the run draws through; read after <see cref="Open"/>.</summary>
    IRenderer Renderer { get; }

    /// <summary>The widths of the platform's font, for text layout and text fields; null for the engine's estimate.</summary>
    IGlyphMetrics? GlyphMetrics { get; }

    /// <summary>The system clipboard text fields cut, copy and paste through; null keeps the text in memory.</summary>
    ISystemClipboard? Clipboard { get; }

    /// <summary>Opens the sound output of one world; the world disposes it when it ends, so its sounds end with it.</summary>
    IAudioDevice OpenAudio();

    /// <summary>
    /// Opens the game's content at <paramref name="path"/>: a folder, or an archive that must be sealed
    /// with <paramref name="seal"/> (none: the keys the platform trusts).
    /// </summary>
    /// <exception cref="IOException">The content cannot be read.</exception>
    /// <exception cref="InvalidDataException">The archive is damaged.</exception>
    IContentProvider OpenContent(string path, ArchiveSeal? seal);

    /// <summary>Lets go of what the platform holds for an asset the store unloaded (a texture's copy on the graphics card).</summary>
    void ReleaseUnloaded(object asset);

    /// <summary>Once, after the first world booted: the screen takes the game's title and size from its manifest (none when it could not be read).</summary>
    void Arrange(ContentManifest? manifest);

    /// <summary>
    /// Steps <paramref name="game"/> once a frame until it stops, feeding its loop's input from the
    /// platform's devices (a window's mouse and keys; headless, none) every frame; says how it ended.
    /// </summary>
    RunEnd RunFrames(GameRunner game);

    /// <summary>After the last world of the run ended (a window writes the screenshot it was asked for).</summary>
    void Finish();
}
