namespace Desktop;

/// <summary>An export that cannot go on, with the one line that says why.</summary>
public sealed class ExportException(string message) : Exception(message);
