using Engine;

namespace Startup;

/// <summary>
/// Runs the game without a window: fixed frames at the game's frame rate, paced by the wall clock like
/// the window, or with a fixed frame time (or uncapped) as fast as the machine goes.
/// </summary>
public static class HeadlessDriver
{
    public const int FramesPerSecond = 60;

    /// <summary>The frame rate the game asks for through <see cref="Application.targetFrameRate"/>, else 60.</summary>
    public static int FrameRate => Application.targetFrameRate > 0 ? Application.targetFrameRate : FramesPerSecond;

    /// <summary>How many frame times an uncapped run keeps for its median when no frame count was given.</summary>
    public const int FramesRecordedWithoutCount = 36_000;

    /// <summary>
    /// Steps <paramref name="runner"/> until it stops, <paramref name="frames"/> have run, or Ctrl+C. With
    /// <paramref name="fixedDeltaTime"/> every frame lasts that long and nothing waits for the clock.
    /// <paramref name="uncapped"/> runs frames back to back too and prints the median frame time at the end.
    /// </summary>
    public static void Run(GameRunner runner, int? frames, float? fixedDeltaTime = null, bool uncapped = false)
    {
        var interrupted = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref interrupted, true);
        };
        Console.CancelKeyPress += onCancel;
        var pacer = new FramePacer(uncapped || fixedDeltaTime is not null, uncapped ? frames ?? FramesRecordedWithoutCount : 0);
        try
        {
            for (var frame = 0; frames is null || frame < frames; frame++)
            {
                var rate = FrameRate;
                pacer.BeginFrame();
                runner.Loop.Input.BeginFrame();
                if (Volatile.Read(ref interrupted) || !runner.Step(fixedDeltaTime ?? 1f / rate)) break;
                pacer.WaitForNextFrame(rate);
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        pacer.Report(Console.Out);
    }
}
