using Engine;

namespace Desktop;

/// <summary>
/// <c>Desktop check-skeleton FILE</c>: reads a skeleton file and prints each of its problems by path in the
/// file, or a summary when it has none. Exit code 0 when the file is good, 1 when it has problems, 2 on bad usage.
/// </summary>
public static class CheckSkeletonCommand
{
    public const string Name = "check-skeleton";

    public static string Usage => $"usage: {CommandLine.ProgramName} check-skeleton FILE   (a *.skel.json file; docs/skeletons.md)";

    public static int Run(IReadOnlyList<string> args)
    {
        if (args is ["--help" or "-h"])
        {
            Console.Out.WriteLine(Usage);
            return ExitCodes.Ok;
        }
        if (args.Count != 1 || args[0].StartsWith('-'))
        {
            new UsageException("check-skeleton wants one file, a *.skel.json").Report(Console.Error, Name);
            return ExitCodes.BadUsage;
        }
        var path = args[0];
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{path}: cannot be read: {e.Message}");
            return ExitCodes.ErrorLogged;
        }
        var data = SkeletonJson.TryRead(json, out var problems);
        if (data is null)
        {
            foreach (var problem in problems) Console.Out.WriteLine($"{path}: {problem}");
            Console.Out.WriteLine($"{path}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
            return ExitCodes.ErrorLogged;
        }
        Console.Out.WriteLine($"{path}: ok, {data.Bones.Length} bones, {data.Slots.Length} slots, {data.Skins.Length} skins, "
            + $"{data.Animations.Length} animations ({string.Join(", ", data.Animations.Select(a => a.Name))})");
        return ExitCodes.Ok;
    }
}
