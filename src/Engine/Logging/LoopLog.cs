namespace Engine;

/// <summary>
/// Where the log lines of one <see cref="EngineLoop"/> go (<see cref="EngineLoop.Log"/>), and how many
/// errors it logged. Until it is given sinks of its own, its lines go to the process's sinks (the
/// console unless <see cref="EngineLog.SetSinks"/> replaced them). A test captures one game's lines,
/// and none of another game's, by giving that game's loop a sink of its own.
/// </summary>
public sealed class LoopLog
{
    private ILogSink[]? _sinks;
    private int _errorCount;

    /// <summary>This loop's own sinks; none (the default) sends its lines to the process's sinks.</summary>
    public ILogSink[]? Sinks
    {
        get => Volatile.Read(ref _sinks);
        set => Volatile.Write(ref _sinks, value);
    }

    /// <summary>Number of error lines the loop's game wrote since the loop was made (or since <see cref="ResetErrorCount"/>).</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    public void ResetErrorCount() => Volatile.Write(ref _errorCount, 0);

    internal void CountError() => Interlocked.Increment(ref _errorCount);
}
