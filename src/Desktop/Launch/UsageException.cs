namespace Desktop;

/// <summary>The command line asks for something the executable cannot do; the message says what.</summary>
public sealed class UsageException(string message) : Exception(message)
{
    /// <summary>
    /// Writes the one line a bad command line gets: the reason and where the usage is, e.g.
    /// "error: unknown option --fast (see gamehost --help)". <paramref name="command"/> names a sub-command.
    /// </summary>
    public void Report(TextWriter error, string? command = null) =>
        error.WriteLine($"error: {Message} (see {CommandLine.ProgramName} {(command is null ? "" : command + " ")}--help)");
}
