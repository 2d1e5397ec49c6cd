namespace Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Details for whoever debugs the host itself; the console shows them only when asked.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
