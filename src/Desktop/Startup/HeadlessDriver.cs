using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>Runs the game without a window: fixed frames at the game's frame rate, paced by the wall clock like the window.</summary>
public static class HeadlessDriver
{
    public const int FramesPerSecond = 60;

    /// <summary>The frame rate the game asks for through <see cref="Application.targetFrameRate"/>, else 60.</summary>
    public static int FrameRate => Application.targetFrameRate > 0 ? Application.targetFrameRate : FramesPerSecond;

    /// <summary>Steps <paramref name="runner"/> until it stops, <paramref name="frames"/> have run, or Ctrl+C.</summary>
    public static void Run(GameRunner runner, int? frames)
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
                if (Volatile.Read(ref interrupted) || !runner.Step(1f / rate)) break;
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
