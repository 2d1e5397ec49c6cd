namespace Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>The server answered with a success status (2xx).</summary>
    Success,
    /// <summary>No answer: refused, unreachable, certificate rejected, timed out or aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status; the body is still available.</summary>
    ProtocolError,
}
