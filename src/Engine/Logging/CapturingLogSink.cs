/*
 * Collects log lines in one list, whose lock guards writing, reading and clearing across threads.
 */
namespace Engine;

/// <summary>Keeps every log line in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Returns a copy, so a caller can enumerate it while other threads write.
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>
    /// The copy is taken at the call, not on enumeration, so later writes don't appear.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
