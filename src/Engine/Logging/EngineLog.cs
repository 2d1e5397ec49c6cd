namespace Engine;

/// <summary>
/// The engine log. A line goes to the sinks of the current <see cref="EngineLoop"/>'s log
/// (<see cref="EngineLoop.Log"/>) and counts as its error; without a loop, or while that loop has no
/// sinks of its own, to the process's sinks (the console by default), which <see cref="AddSink"/>,
/// <see cref="RemoveSink"/> and <see cref="SetSinks"/> change. Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object _lock = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    // Errors written while no loop was current on the writing thread.
    private static int _errorsOutsideLoops;

    /// <summary>Number of error lines the current loop's game wrote (see <see cref="LoopLog.ErrorCount"/>); without a loop, those written outside any loop.</summary>
    public static int ErrorCount => EngineLoop.Current is { } loop ? loop.Log.ErrorCount : Volatile.Read(ref _errorsOutsideLoops);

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
        var log = EngineLoop.Current?.Log;
        if (level == LogLevel.Error)
        {
            if (log is null) Interlocked.Increment(ref _errorsOutsideLoops);
            else log.CountError();
        }
        var sinks = log?.Sinks ?? Volatile.Read(ref _sinks);
        foreach (var sink in sinks) sink.Write(level, message);
    }

    /// <summary>Adds a sink to the process's sinks.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (_lock) _sinks = [.. _sinks, sink];
    }

    /// <summary>Removes a sink from the process's sinks.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (_lock) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces every sink of the process, for example to silence the console; returns the sinks replaced, to put them back.</summary>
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

    /// <summary>Starts <see cref="ErrorCount"/> again from 0.</summary>
    public static void ResetErrorCount()
    {
        if (EngineLoop.Current is { } loop) loop.Log.ResetErrorCount();
        else Volatile.Write(ref _errorsOutsideLoops, 0);
    }
}
