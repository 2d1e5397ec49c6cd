namespace Engine;

/// <summary>Receives every line written to the <see cref="EngineLog"/>.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
