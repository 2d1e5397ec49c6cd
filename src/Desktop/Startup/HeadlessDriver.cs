using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Runs the game without a window: fixed frames at the game's frame rate, paced by the wall clock like
/// the window, or with a fixed frame time as fast as the machine goes.
/// </summary>
public static class HeadlessDriver
{
    public const int FramesPerSecond = 60;

    /// <summary>The frame rate the game asks for through <see cref="Application.targetFrameRate"/>, else 60.</summary>
    public static int FrameRate => Application.targetFrameRate > 0 ? Application.targetFrameRate : FramesPerSecond;

    /// <summary>
    /// Steps <paramref name="runner"/> until it stops, <paramref name="frames"/> have run, or Ctrl+C. With
    /// <paramref name="fixedDeltaTime"/> every frame lasts that long and nothing waits for the clock.
    /// </summary>
    public static void Run(GameRunner runner, int? frames, float? fixedDeltaTime = null)
    {
        var interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref interrupted, true);
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            var clock = Stopwatch.StartNew();
            var due = TimeSpan.Zero;
            for (var frame = 0; frames is null || frame < frames; frame++)
            {
                var rate = FrameRate;
                var frameTime = TimeSpan.FromSeconds(1.0 / rate);
                if (runner.Options.Clicks is { } clicks) runner.Loop.Pointer = clicks.PointerAt(frame + 1, Screen.height);
                if (Volatile.Read(ref interrupted) || !runner.Step(fixedDeltaTime ?? 1f / rate)) break;
                if (fixedDeltaTime is not null) continue;
                due += frameTime;
                var ahead = due - clock.Elapsed;
                if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                // After a stall, keep the pace from now on instead of rushing to catch up.
                else if (ahead < -frameTime) due = clock.Elapsed;
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
