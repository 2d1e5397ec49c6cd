using System.Diagnostics;

namespace GameHost.Desktop.Tests;

/// <summary>
/// The X displays window tests run on: the session's own (DISPLAY), or private Xvfb servers that
/// this process starts on free display numbers and stops when it exits. Tests that only look at
/// their window share <see cref="Display"/>; tests that press keys or click have <see cref="Input"/>
/// to themselves, one at a time, so no other window lies over theirs.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string> _display = new(Start);
    private static readonly Lazy<string> _input = new(Start);

    public static bool RunningInCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static bool Available => !string.IsNullOrEmpty(SessionDisplay) || XvfbPath is not null;

    /// <summary>The DISPLAY value to run a window on; starts Xvfb on first use. Throws when there is no display at all.</summary>
    public static string Display => _display.Value;

    /// <summary>The display of the tests that press keys or click (<see cref="SerialGroups.InputDisplay"/>), as <see cref="Display"/> is made.</summary>
    public static string Input => _input.Value;

    private static string? SessionDisplay => Environment.GetEnvironmentVariable("DISPLAY");

    private static string? XvfbPath =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);

    private static string Start()
    {
        if (SessionDisplay is { Length: > 0 } session) return session;
        var xvfb = XvfbPath ?? throw new InvalidOperationException(WindowFactAttribute.SkipReason);
        // -displayfd makes Xvfb pick a free display number itself and print it once it is listening.
        var info = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(process);
        return ":" + number.Trim();
    }

    private static void Stop(Process xvfb)
    {
        if (xvfb.HasExited) return;
        xvfb.Kill();
        xvfb.WaitForExit(5000);
    }
}
