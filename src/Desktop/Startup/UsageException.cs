namespace Desktop;

/// <summary>The command line asks for something the executable cannot do; the message says what.</summary>
public sealed class UsageException(string message) : Exception(message);
