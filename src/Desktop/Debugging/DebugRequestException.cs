namespace Desktop;

/// <summary>A request that cannot be answered now or as written; its message goes to the client.</summary>
public sealed class DebugRequestException(string message) : Exception(message);
