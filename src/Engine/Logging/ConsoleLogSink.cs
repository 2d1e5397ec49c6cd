namespace Engine;

/// <summary>
/// Writes log lines to standard output as "[level] message". An error's .NET stack frames say where
/// the host was, not where the script failed: they are written as a debug line, shown only with
/// <see cref="ShowDebug"/>. An error repeated unchanged is written again as its first line alone.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _lock = new();
    private string? _lastError;

    /// <summary>Whether debug lines (and so the .NET frames of errors) are written.</summary>
    public bool ShowDebug { get; init; }

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (level == LogLevel.Debug)
            {
                if (ShowDebug) WriteLine("debug", message);
                return;
            }
            if (level != LogLevel.Error)
            {
                WriteLine(level == LogLevel.Info ? "info" : "warning", message);
                return;
            }
            var (text, frames) = SplitFrames(message);
            if (text == _lastError)
            {
                var end = text.IndexOf('\n');
                WriteLine("error", end < 0 ? text : text[..end]);
                return;
            }
            _lastError = text;
            WriteLine("error", text);
            if (ShowDebug && frames.Length > 0) WriteLine("debug", frames);
        }
    }

    /// <summary>The message without its .NET stack frames, and those frames.</summary>
    internal static (string Text, string Frames) SplitFrames(string message)
    {
        if (!message.Contains("\n   at ", StringComparison.Ordinal)) return (message, "");
        var text = new List<string>();
        var frames = new List<string>();
        foreach (var line in message.Split('\n'))
        {
            var frame = line.StartsWith("   at ", StringComparison.Ordinal) || line.StartsWith("--- End of", StringComparison.Ordinal);
            (frame ? frames : text).Add(line);
        }
        return (string.Join('\n', text), string.Join('\n', frames));
    }

    private static void WriteLine(string tag, string message) => Console.Out.WriteLine($"[{tag}] {message}");
}
