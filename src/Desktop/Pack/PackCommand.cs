/*
 * Turns the arguments after the sub-command name into one ContentPacker.Pack call and an exit
 * code. Run works in two stages: it first reads and checks the arguments, where a UsageException
 * from here or from an option parser is reported with BadUsage, then picks the seal key and packs,
 * where file and data errors give ErrorLogged. No key is made and no packing starts until the
 * first stage has passed.
 */
using Engine;
using Host;

namespace Desktop;

/// <summary>
/// <c>pack CONTENT -o ARCHIVE [--scramble] [--strip] [--enc-bytes HEX] [--seal-key HEX]</c>: builds the
/// shipped archive of a content folder, which the executable then plays as it plays the folder.
/// </summary>
public static class PackCommand
{
    public const string Name = "pack";

    /// <summary>
    /// The template is a constant, so the program's name and the key folder, known only at run
    /// time, are put in on each read.
    /// </summary>
    public static string Usage => UsageTemplate.Replace("PROGRAM", CommandLine.ProgramName).Replace("GAMEKEYS", GameKeys.Folder);

    private const string UsageTemplate =
        """
        usage: PROGRAM pack CONTENT -o ARCHIVE [--scramble] [--strip] [--enc-bytes HEX] [--seal-key HEX]

          CONTENT          the game's content folder
          -o ARCHIVE       the archive to write (replaced once it is complete)
          --scramble       store the precompiled scripts scrambled
          --strip          drop the scripts' debug information (tracebacks lose file names and lines)
          --enc-bytes HEX  the scramble table, 16 hex digits (the game must be played with the same)
          --seal-key HEX   the key that seals the archive, 64 hex digits (the game must be played with the same;
                           default: the game's own key, made on its first pack and kept in GAMEKEYS)
        """;

    /// <summary>Runs the command on the arguments after "pack"; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string? content = null, archive = null;
        bool scramble = false, strip = false;
        byte[]? encBytes = null;
        ArchiveSeal? seal = null;
        try
        {
            for (var i = 0; i < args.Count; i++)
            {
                // The order of the cases matters: the dash case must follow the known options and
                // precede the content case, or a mistyped option would be taken for the folder. A
                // folder named -game must therefore be given as ./-game.
                switch (args[i])
                {
                    case "-o" or "--output": archive = Value(args, ref i); break;
                    case "--scramble": scramble = true; break;
                    case "--strip": strip = true; break;
                    case "--enc-bytes": encBytes = EncBytesOption.Parse(Value(args, ref i)); break;
                    case "--seal-key": seal = SealKeyOption.Parse(Value(args, ref i)); break;
                    case "--help" or "-h":
                        Console.Out.WriteLine(Usage);
                        return ExitCodes.Ok;
                    case var arg when arg.StartsWith('-'): throw new UsageException($"unknown option {arg}");
                    case var arg when content is null: content = arg; break;
                    case var arg: throw new UsageException($"more than one content folder: '{content}' and '{arg}'");
                }
            }
            if (content is null) throw new UsageException("pack needs the content folder");
            if (archive is null) throw new UsageException("pack needs the archive to write: -o ARCHIVE");
            if (!Directory.Exists(content)) throw new UsageException($"content folder not found: {Path.GetFullPath(content)}");
        }
        catch (UsageException e)
        {
            e.Report(Console.Error, Name);
            return ExitCodes.BadUsage;
        }

        try
        {
            var sealedWith = "the key given by --seal-key";
            if (seal is null)
            {
                // Runs only without --seal-key, so a given key is not stored. A new key is on disk
                // before packing begins: if the pack then fails, the next run finds that key and
                // made is false.
                seal = GameKeys.OfGame(GameKeys.GameName(content), out var keyPath, out var made);
                sealedWith = $"the game's own key {keyPath}" + (made ? " (made now: keep it; the archives it seals play only with it)" : "");
            }
            var result = ContentPacker.Pack(content, archive, scramble, strip, seal, encBytes);
            Console.Out.WriteLine($"packed {result.Scripts} scripts and {result.OtherFiles} other files into {Path.GetFullPath(archive)}"
                + (result.Skipped > 0 ? $" ({result.Skipped} annotation files left out)" : ""));
            Console.Out.WriteLine($"sealed with {sealedWith}");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitCodes.ErrorLogged;
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following option is not a value: "-o --strip" fails with "-o needs a value" instead of
        // writing an archive named --strip.
        if (i + 1 >= args.Count || args[i + 1].StartsWith('-') || args[i + 1].Trim().Length == 0)
            throw new UsageException($"{args[i]} needs a value");
        // Moves the caller's index onto the value, so the loop's own step goes past it: with -o at
        // 1, i becomes 2 and the loop resumes at 3.
        return args[++i];
    }
}
