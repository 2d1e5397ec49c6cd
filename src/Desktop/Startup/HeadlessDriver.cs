using System.Diagnostics;

namespace Desktop;

/// <summary>Runs the game without a window: fixed frames of 1/60 s, paced by the wall clock like the window.</summary>
public static class HeadlessDriver
{
    public const int FramesPerSecond = 60;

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
            var frameTime = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
            var clock = Stopwatch.StartNew();
            var due = TimeSpan.Zero;
            for (var frame = 0; frames is null || frame < frames; frame++)
            {
                if (Volatile.Read(ref interrupted) || !runner.Step(1f / FramesPerSecond)) break;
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
