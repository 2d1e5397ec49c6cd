namespace Engine;

/// <summary>
/// The engine log. Lines go to every attached sink; the console sink is attached by default.
/// Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object _lock = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>Number of error lines written since start (or since <see cref="ResetErrorCount"/>).</summary>
    public static int ErrorCount { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs <paramref name="e"/>, raised in <paramref name="context"/>, as an error (see <see cref="FailureText"/>).</summary>
    public static void Failure(string context, Exception e) => Write(LogLevel.Error, FailureText.Of(context, e));

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (_lock)
        {
            if (level == LogLevel.Error) ErrorCount++;
            sinks = _sinks;
        }
        foreach (var sink in sinks) sink.Write(level, message);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (_lock) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_lock) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink, for example to silence the console in tests.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (_lock) _sinks = sinks;
    }

    public static void ResetErrorCount()
    {
        lock (_lock) ErrorCount = 0;
    }
}
