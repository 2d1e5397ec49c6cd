using System.Diagnostics;

namespace GameHost.Desktop.Tests;

/// <summary>Runs the built Desktop executable with <c>dotnet</c> and collects what it printed.</summary>
public static class DesktopProcess
{
    // The developer settings of every run of this test process (the games' seal keys among them), apart from the user's.
    private static readonly string _settings = Directory.CreateTempSubdirectory("desktop-tests-settings-").FullName;

    /// <summary>The developer settings folder (XDG_CONFIG_HOME) of every run, for a process a test starts otherwise.</summary>
    public static string SettingsFolder => _settings;

    // A guard against a hung run, not a measurement.
    private static readonly TimeSpan _limit = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static Result Run(IEnumerable<string> args, string? display = null, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = StartInfo(args, display, workingDirectory, environment);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(_limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Desktop {string.Join(' ', args)} did not finish within {_limit}");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>How <see cref="Run"/> starts the executable, for a test that reads its output while it runs.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? display = null, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["XDG_CONFIG_HOME"] = _settings;
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        // Each run keeps its saved data apart, unless the test shares a folder between runs on purpose.
        info.Environment["XDG_DATA_HOME"] = PrivateData.NewFolder();
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return info;
    }
}
