using System.Diagnostics;

namespace GameHost.Desktop.Tests;

/// <summary>
/// Runs Windows executables under Wine (Debian's wine64), in a Wine prefix of the tests' own kept
/// beside them. Tests that need it are skipped where Wine is not installed.
/// </summary>
public static class Wine
{
    public static string? Path => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => System.IO.Path.Combine(dir, "wine"))
        .FirstOrDefault(File.Exists);

    public static string Prefix { get; } = System.IO.Path.Combine(AppContext.BaseDirectory, "wine-prefix");

    /// <summary>
    /// Runs <paramref name="exe"/> with a PATH of the system's own tools alone. The runtime's
    /// write-xor-execute mapping is turned off: Wine 8 does not keep up with it, and the runtime fails in
    /// a finalizer as the process ends.
    /// </summary>
    public static DesktopProcess.Result Run(string exe, IEnumerable<string> args, string? display = null)
    {
        _ = PrefixMade.Value;
        return Start(exe, args, display);
    }

    // Made with no display, where Wine offers no dialogs (to install its own .NET Framework, or to
    // debug a program that failed) that would wait for a click; crash dialogs are turned off for later runs.
    private static readonly Lazy<bool> PrefixMade = new(() =>
    {
        Start("wineboot", ["-i"], null);
        Start("reg", ["add", @"HKCU\Software\Wine\WineDbg", "/v", "ShowCrashDialog", "/t", "REG_DWORD", "/d", "0", "/f"], null);
        return true;
    });

    private static DesktopProcess.Result Start(string exe, IEnumerable<string> args, string? display)
    {
        var info = new ProcessStartInfo(Path!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = System.IO.Path.IsPathRooted(exe) ? System.IO.Path.GetDirectoryName(exe)! : AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(exe);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment.Clear();
        info.Environment["HOME"] = Environment.GetEnvironmentVariable("HOME") ?? "/root";
        info.Environment["PATH"] = "/usr/bin:/bin";
        info.Environment["WINEPREFIX"] = Prefix;
        info.Environment["WINEDEBUG"] = "-all";
        info.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        if (display is not null) info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung run (a first run makes the prefix), not a measurement.
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"wine {exe} did not finish");
        }
        return new DesktopProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A Windows path of a file of this machine, through Wine's Z: drive.</summary>
    public static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    /// <summary>The log of a game's player in the prefix's per-user data folder.</summary>
    public static string Log(string game) =>
        File.ReadAllText(Directory.EnumerateFiles(System.IO.Path.Combine(Prefix, "drive_c", "users"), "log.txt", SearchOption.AllDirectories)
            .Single(f => System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(f)) == game));
}

/// <summary>A test that runs a Windows executable under Wine; skipped where Wine is not installed.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Wine.Path is null) Skip = "no wine (apt-get install wine64)";
    }
}
