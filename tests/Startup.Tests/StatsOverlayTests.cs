using Engine;

namespace GameHost.Startup.Tests;

/// <summary>The stats overlay's draw commands and the cost of measuring a frame.</summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class StatsOverlayTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static (EngineLoop Loop, FrameStats Stats) World(string? csv)
    {
        var stats = FrameStats.Open(csv);
        var loop = new EngineLoop(stats.Measure(new NullRenderer()));
        Screen.width = 720;
        Screen.height = 1280;
        stats.Watch(loop);
        loop.AddSystem(new StatsOverlay(stats));
        new GameObject("one");
        return (loop, stats);
    }

    private static void Frame(EngineLoop loop, FrameStats stats)
    {
        stats.BeginFrame();
        loop.Step(1f / 60);
        stats.EndStep();
    }

    [Fact]
    public void Shown_it_paints_the_figures_and_a_bar_a_frame_and_hidden_nothing()
    {
        var (loop, stats) = World(null);
        using var _ = stats;
        Frame(loop, stats);
        Assert.Equal(0, loop.Frame.Count);

        stats.OverlayShown = true;
        for (var i = 0; i < 12; i++) Frame(loop, stats);
        var commands = loop.Frame.Items.ToArray();
        var text = Assert.Single(commands, c => c.Kind == DrawKind.Text).Text!;
        Assert.Contains("fps", text);
        Assert.Contains("live objects 1", text);
        // The frames measured so far (the first one shown is still open), each with its engine time.
        Assert.Equal(11, commands.Count(c => c.Kind == DrawKind.Quad && c.Tint == StatsOverlay.EngineColour));
        Assert.Equal(11, stats.Count);

        stats.OverlayShown = false;
        Frame(loop, stats);
        Assert.Equal(0, loop.Frame.Count);
    }

    [Fact]
    public void A_measured_frame_with_the_overlay_shown_and_a_stats_file_allocates_nothing()
    {
        var (loop, stats) = World(Path.Combine(_dir.Path, "stats.csv"));
        using var _ = stats;
        stats.OverlayShown = true;
        for (var i = 0; i < 300; i++) Frame(loop, stats);

        // The text is rebuilt a few times a second; a window of frames without a rebuild allocates nothing.
        var allocated = long.MaxValue;
        for (var attempt = 0; attempt < 5 && allocated != 0; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++) Frame(loop, stats);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
