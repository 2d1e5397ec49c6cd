/*
 * Reads the arguments of the export command into an ExportRequest, passes it to
 * GameExporter.Export and prints a line for each archive. Run turns failures into exit codes: a
 * UsageException from Parse gives BadUsage, an expected failure of the export gives ErrorLogged,
 * and both put their message on standard error. Parse checks for missing arguments only after
 * reading the whole command line, so options and the content folder may come in any order.
 */
using Engine;
using Host;

namespace Desktop;

/// <summary>
/// <c>export CONTENT --target RID -o FOLDER</c>: writes, for each target, one archive a player unpacks
/// and runs: the self-contained player of that platform, the game packed and sealed as <c>pack</c> does,
/// and the game's icon, name and version in the platform's own form.
/// </summary>
public static class ExportCommand
{
    public const string Name = "export";

    /// <summary>
    /// Replaces the capital words PROGRAM and TARGETS wherever they stand in the template, so its
    /// text must not use them for anything else. The platform list comes from ExportTarget.All, so
    /// help follows that list.
    /// </summary>
    public static string Usage => UsageTemplate.Replace("PROGRAM", CommandLine.ProgramName)
        .Replace("TARGETS", string.Join(", ", ExportTarget.All.Select(t => t.Rid)));

    private const string UsageTemplate =
        """
        usage: PROGRAM export CONTENT --target RID[,RID...] -o FOLDER [--debug-build] [--scramble] [--strip] [--seal-key HEX]

          CONTENT          the game's content folder
          --target RID     the platform to export for: TARGETS, or all (repeat or separate with commas)
          -o FOLDER        the folder the archives are written to, one per target
          --debug-build    keep the development options and the developer tools in the player
          --scramble       store the precompiled scripts scrambled
          --strip          drop the scripts' debug information (tracebacks lose file names and lines)
          --seal-key HEX   the key that seals the game (default: the game's own key, as pack uses)
        """;

    /// <summary>Runs the command on the arguments after "export"; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        ExportRequest request;
        try
        {
            request = Parse(args);
            if (request.ShowHelp)
            {
                Console.Out.WriteLine(Usage);
                return ExitCodes.Ok;
            }
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message} (see {CommandLine.ProgramName} export --help)");
            return ExitCodes.BadUsage;
        }

        try
        {
            // Sizes are in millions of bytes: 52,430,000 bytes print as 52.4 MB.
            foreach (var archive in GameExporter.Export(request, Console.Out))
                Console.Out.WriteLine($"exported {archive.Target.Rid}: {archive.Path} ({archive.Bytes / 1e6:0.0} MB)");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is ExportException or InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitCodes.ErrorLogged;
        }
    }

    /// <summary>
    /// Targets add up when --target is repeated; for the other options that take a value, the last
    /// one wins.
    /// </summary>
    private static ExportRequest Parse(IReadOnlyList<string> args)
    {
        string? content = null, output = null;
        var targets = new List<ExportTarget>();
        bool debug = false, scramble = false, strip = false, help = false;
        byte[]? encBytes = null;
        ArchiveSeal? seal = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "-o" or "--output": output = Value(args, ref i); break;
                case "--target":
                    // Repeats may pile up here, and the Distinct at the end removes equal ones. A
                    // value of only commas adds nothing and ends in the error for a missing
                    // target.
                    foreach (var rid in Value(args, ref i).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        targets.AddRange(rid == "all" ? ExportTarget.All : [ExportTarget.Parse(rid)]);
                    break;
                case "--debug-build": debug = true; break;
                case "--scramble": scramble = true; break;
                case "--strip": strip = true; break;
                case "--enc-bytes": encBytes = EncBytesOption.Parse(Value(args, ref i)); break;
                case "--seal-key": seal = SealKeyOption.Parse(Value(args, ref i)); break;
                case "--help" or "-h": help = true; break;
                // Must stay below the known options, as it takes whatever else starts with a dash.
                // After it, the first bare word is the content folder and a second one is an
                // error.
                case var arg when arg.StartsWith('-'): throw new UsageException($"unknown option {arg}");
                case var arg when content is null: content = arg; break;
                case var arg: throw new UsageException($"more than one content folder: '{content}' and '{arg}'");
            }
        }
        // Comes before the checks, so --help works without the required arguments. The empty
        // request only carries ShowHelp; Run prints the usage and exports nothing.
        if (help) return new ExportRequest("", [], "") { ShowHelp = true };
        if (content is null) throw new UsageException("export needs the content folder");
        if (targets.Count == 0) throw new UsageException("export needs a target: --target RID");
        if (output is null) throw new UsageException("export needs the folder to write to: -o FOLDER");
        // The full path shows which folder a relative argument was resolved to.
        if (!Directory.Exists(content)) throw new UsageException($"content folder not found: {Path.GetFullPath(content)}");
        return new ExportRequest(content, [.. targets.Distinct()], output)
        {
            DebugBuild = debug,
            Scramble = scramble,
            Strip = strip,
            EncBytes = encBytes,
            SealKey = seal,
        };
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following option is not taken as a value: "-o --strip" reports that -o needs a value
        // instead of writing to a folder named --strip.
        if (i + 1 >= args.Count || args[i + 1].StartsWith('-') || args[i + 1].Trim().Length == 0)
            throw new UsageException($"{args[i]} needs a value");
        // Moves the caller's index onto the value, so the loop in Parse does not read it again as
        // an argument.
        return args[++i];
    }
}
