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

    /// <summary>
    /// The most characters one log line holds. A longer message keeps its beginning and its end (where
    /// an error's traceback is), with a note of how many characters were cut between them.
    /// </summary>
    public const int MaxLineLength = 16 * 1024;

    public static void Write(LogLevel level, string message)
    {
        message = Cap(message);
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

    /// <summary>Replaces every sink, for example to silence the console in tests; returns the sinks replaced, to put them back.</summary>
    public static ILogSink[] SetSinks(params ILogSink[] sinks)
    {
        lock (_lock) (_sinks, sinks) = (sinks, _sinks);
        return sinks;
    }

    /// <summary><paramref name="message"/>, or its two ends around a note of what was cut when it is longer than <see cref="MaxLineLength"/>.</summary>
    internal static string Cap(string message)
    {
        if (message.Length <= MaxLineLength) return message;
        var head = MaxLineLength / 2;
        var tail = message.Length - MaxLineLength / 2;
        // Never split a surrogate pair.
        if (char.IsHighSurrogate(message[head - 1])) head--;
        if (char.IsLowSurrogate(message[tail])) tail++;
        return string.Concat(message.AsSpan(0, head), $"\n[... {tail - head} characters cut ...]\n", message.AsSpan(tail));
    }

    public static void ResetErrorCount()
    {
        lock (_lock) ErrorCount = 0;
    }
}
