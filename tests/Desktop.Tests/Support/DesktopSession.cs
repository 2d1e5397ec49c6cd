using System.Collections.Concurrent;
using System.Diagnostics;

namespace GameHost.Desktop.Tests;

/// <summary>
/// A Desktop executable left running while the test reads its output line by line; killed when disposed.
/// Headless unless given a <c>display</c> to open its window on.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = [];

    /// <summary>Starts the executable with <paramref name="args"/>, in a window on <paramref name="display"/> when one is given.</summary>
    public DesktopSession(IEnumerable<string> args, string? display = null)
    {
        _process = Process.Start(DesktopProcess.StartInfo(args, display)) ?? throw new InvalidOperationException("dotnet did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is { } line) _lines.Add(line); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) _lines.Add("stderr: " + line); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Everything printed so far, for failure messages.</summary>
    public string Output => string.Join('\n', _seen);

    /// <summary>The next line that matches <paramref name="match"/>; fails the test after <paramref name="seconds"/>.</summary>
    public string WaitFor(Func<string, bool> match, double seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out var line, left))
                throw new TimeoutException($"no matching line within {seconds} s; the run printed:\n{Output}");
            _seen.Add(line);
            if (match(line)) return line;
        }
    }

    /// <summary>Waits for the run to end by itself and returns its exit code; fails the test after <paramref name="seconds"/>.</summary>
    public int WaitForExit(double seconds = 30)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"the run did not end within {seconds} s; it printed:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
