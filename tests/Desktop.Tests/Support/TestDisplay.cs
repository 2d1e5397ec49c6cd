using System.Diagnostics;

namespace GameHost.Desktop.Tests;

/// <summary>
/// The X display window tests run on: the session's own (DISPLAY) or a private Xvfb that this
/// process starts on a free display number and stops when it exits.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string> _display = new(Start);
    private static Process? _xvfb;

    public static bool RunningInCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static bool Available => !string.IsNullOrEmpty(SessionDisplay) || XvfbPath is not null;

    /// <summary>The DISPLAY value to run a window on; starts Xvfb on first use. Throws when there is no display at all.</summary>
    public static string Display => _display.Value;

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
        _xvfb = process;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return ":" + number.Trim();
    }

    private static void Stop()
    {
        if (_xvfb is not { HasExited: false } xvfb) return;
        xvfb.Kill();
        xvfb.WaitForExit(5000);
    }
}
