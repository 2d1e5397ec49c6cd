using System.Diagnostics;
using Engine;
using Host;

namespace Desktop;

/// <summary>
/// Replays one recorded run of a game headless, within a frame and processor-time budget, and
/// tells the score it ended with. The recording is outside input: only the options that shape a
/// run (seed, frame time, screen) are taken from it, and anything it cannot do ends in a verdict,
/// never in a fault of the process.
/// </summary>
public static class RunVerifier
{
    /// <summary>The options a recording may carry: each with its value.</summary>
    private static readonly HashSet<string> RunOptions = ["--seed", "--fixed-dt", "--size", "--safe-area"];

    /// <summary>The Lua heap of a replayed game, and the longest one script call may take.</summary>
    private const long LuaMemoryMB = 256;
    private const double LuaTimeoutSeconds = 1;

    /// <summary>What a replay came to: the score and the frames it took, or why there is none.</summary>
    public sealed record Verdict(long? Score, int Frames, double CpuMilliseconds, string? Error);

    public static Verdict Replay(string game, string recording, int maxFrames, TimeSpan cpuBudget)
    {
        var cpu = Process.GetCurrentProcess();
        var cpuStart = cpu.TotalProcessorTime;
        double Spent()
        {
            cpu.Refresh();
            return (cpu.TotalProcessorTime - cpuStart).TotalMilliseconds;
        }

        InputScript script;
        LaunchOptions options;
        try
        {
            script = InputScript.Parse(recording, "recording");
            options = OptionsOf(script.Options);
        }
        catch (Exception e) when (e is FormatException or UsageException)
        {
            return new Verdict(null, 0, Spent(), "not a run's recording: " + e.Message);
        }

        var errors = new FirstError();
        var sinks = EngineLog.SetSinks(errors);
        try
        {
            using var runner = new GameRunner(options, game, new HeadlessPlatform(trustedSeals: Program.TrustedSeals));
            var run = RunRecording.Of(runner.Loop);
            run.Replay = script;
            run.ReplaySeed = options.Seed ?? 0;
            // An archive sealed with a key this worker lacks runs none of its scripts: say so rather than what broke.
            string Failed(string what) => runner.Store?.Content is ArchiveContentProvider { IsSealed: false } archive
                ? $"the archive {archive.Name} is not sealed with a seal key this worker holds, so its scripts do not run " +
                  "(give the server the game's key: --seal-keys); " + what
                : what;
            if (!runner.Boot()) return new Verdict(null, 0, Spent(), Failed("the game did not start: " + errors.Message));
            for (var frame = 1; run.Result is null; frame++)
            {
                if (errors.Message is { } failed) return new Verdict(null, run.ResultFrame, Spent(), Failed("the game failed: " + failed));
                if (frame > maxFrames) return new Verdict(null, frame - 1, Spent(), $"the run did not end within {maxFrames} frames");
                // Looking at the clock costs a system call: every 64 frames is often enough.
                if ((frame & 63) == 0 && Spent() > cpuBudget.TotalMilliseconds)
                    return new Verdict(null, frame, Spent(), $"the run did not end within {cpuBudget.TotalSeconds:0.###} s of processor time");
                runner.Loop.Input.BeginFrame();
                if (!runner.Step(options.FixedDeltaTime!.Value)) return new Verdict(null, frame, Spent(), "the game quit before its run ended");
            }
            return new Verdict(run.Result, run.ResultFrame, Spent(), null);
        }
        finally
        {
            EngineLog.SetSinks(sinks);
        }
    }

    /// <exception cref="UsageException">The recording asks for something a run's recording does not.</exception>
    private static LaunchOptions OptionsOf(IReadOnlyList<string> recorded)
    {
        for (var i = 0; i < recorded.Count; i += 2)
            if (!RunOptions.Contains(recorded[i])) throw new UsageException($"'{recorded[i]}' is not an option of a run");
        var options = CommandLine.Parse(["--headless", "--no-reload", .. recorded]);
        if (options.Seed is null || options.FixedDeltaTime is null) throw new UsageException("a run's recording gives its --seed and --fixed-dt");
        return options with { LuaMemoryMB = LuaMemoryMB, LuaTimeoutSeconds = LuaTimeoutSeconds };
    }

    private sealed class FirstError : ILogSink
    {
        public string? Message { get; private set; }

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Message ??= message.Split('\n')[0];
        }
    }
}
