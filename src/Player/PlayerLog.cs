using Engine;

namespace Player;

/// <summary>
/// The player's log file in the game's data folder: every line of the engine log, written through at
/// once so that a crash leaves everything before it. The previous run's log is kept beside it.
/// </summary>
public sealed class PlayerLog : ILogSink, IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log-previous.txt";

    private readonly StreamWriter _file;
    private readonly object _lock = new();

    private PlayerLog(StreamWriter file) => _file = file;

    /// <summary>Starts the log in <paramref name="folder"/>; null (with the reason on standard error) when it cannot be written.</summary>
    public static PlayerLog? Open(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
            return new PlayerLog(new StreamWriter(path, append: false) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write the log in {folder}: {e.Message}");
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug) return;
        var tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
        lock (_lock)
        {
            try
            {
                _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game; the console still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (_lock) _file.Dispose();
    }
}
