namespace Engine;

/// <summary>Writes log lines to standard output as "[level] message".</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        Console.Out.WriteLine($"[{tag}] {message}");
    }
}
