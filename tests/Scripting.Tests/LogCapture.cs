using Engine;

namespace GameHost.Scripting.Tests;

/// <summary>Captures the engine log for the life of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        EngineLog.SetSinks(Sink);
    }

    public CapturingLogSink Sink { get; } = new();

    public IEnumerable<string> Info => Sink.Messages(LogLevel.Info);
    public IEnumerable<string> Errors => Sink.Messages(LogLevel.Error);

    public void Dispose() => EngineLog.SetSinks(new ConsoleLogSink());
}
