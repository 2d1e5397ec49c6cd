namespace Desktop;

/// <summary>A message that could be read but is not a protocol message; the stream is still in step.</summary>
public sealed class DapMessageException(string message) : Exception(message);
