using Desktop;
using Startup;

namespace Player;

/// <summary>
/// The command line of a release player: the window or headless, a frame count, a screenshot and the
/// screen size, read by the host's own parser. Every development option (input files, recording,
/// scripted clicks, reload, profiles) is refused.
/// </summary>
public static class PlayerArguments
{
    private static readonly HashSet<string> Flags = ["--headless", "--help", "-h"];
    private static readonly HashSet<string> WithValue = ["--frames", "--screenshot", "--size"];

    public static string Usage =>
        $"""
        usage: {CommandLine.ProgramName} [--headless] [--frames N] [--screenshot FILE] [--size WxH]
        """;

    /// <exception cref="UsageException">An option a player does not take, or a bad value.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (WithValue.Contains(args[i])) i++;
            else if (!Flags.Contains(args[i])) throw new UsageException($"a player does not take {args[i]}");
        }
        return CommandLine.Parse([.. args]);
    }
}
