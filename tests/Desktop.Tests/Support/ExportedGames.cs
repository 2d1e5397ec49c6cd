using System.Diagnostics;

namespace GameHost.Desktop.Tests;

/// <summary>
/// Exports games with the host's <c>export</c> and runs the exported players as a player would: unpacked
/// into an empty folder, with no <c>dotnet</c> on PATH, an empty home and no NuGet cache.
/// </summary>
public static class ExportedGames
{
    // Published players are kept beside the tests between runs: a player is published again only when the host's source changes.
    private static readonly string Cache = Path.Combine(AppContext.BaseDirectory, "player-cache");

    private static readonly Dictionary<string, Lazy<string>> Samples = new();

    /// <summary>The archive of the sample game exported for <paramref name="target"/>, made once for all tests.</summary>
    public static string Sample(string target)
    {
        Lazy<string> export;
        lock (Samples)
        {
            if (!Samples.TryGetValue(target, out export!))
                Samples[target] = export = new Lazy<string>(() => Export(Repository.SampleGame, target, Directory.CreateTempSubdirectory("export-tests-").FullName));
        }
        return export.Value;
    }

    /// <summary>Runs <c>export</c>; its result.</summary>
    public static DesktopProcess.Result Run(params string[] args) =>
        DesktopProcess.Run(["export", .. args], workingDirectory: Repository.Root,
            environment: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Cache });

    // One export at a time: two first publishes of players for different targets would build the
    // host's platform-neutral projects into the same folders at once.
    private static readonly object Exporting = new();

    /// <summary>Exports <paramref name="content"/> for one target into <paramref name="output"/>; the archive's path.</summary>
    public static string Export(string content, string target, string output, params string[] options)
    {
        DesktopProcess.Result run;
        lock (Exporting) run = Run([content, "--target", target, "-o", output, .. options]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = run.Stdout.Split('\n').Single(l => l.StartsWith($"exported {target}: ", StringComparison.Ordinal));
        return line[$"exported {target}: ".Length..line.LastIndexOf(" (", StringComparison.Ordinal)];
    }

    /// <summary>Unpacks an archive into <paramref name="folder"/>: a Linux one with the system's tar, as a player would.</summary>
    public static void Unpack(string archive, string folder)
    {
        if (!archive.EndsWith(".tar.gz", StringComparison.Ordinal))
        {
            System.IO.Compression.ZipFile.ExtractToDirectory(archive, folder);
            return;
        }
        var info = new ProcessStartInfo("tar", ["xzf", archive, "-C", folder]) { RedirectStandardError = true };
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, error);
    }

    /// <summary>
    /// Runs an exported player with nothing of the developer's machine: the environment holds only an
    /// empty HOME, a PATH without dotnet and, for a window, DISPLAY.
    /// </summary>
    public static DesktopProcess.Result Play(string executable, IEnumerable<string> args, string home, string? display = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment.Clear();
        info.Environment["HOME"] = home;
        info.Environment["PATH"] = Path.Combine(home, "no-such-bin");
        if (display is not null) info.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung run, not a measurement.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{executable} did not finish");
        }
        return new DesktopProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }
}
