using System.Diagnostics;
using Desktop;
using Engine;
using Xunit.Abstractions;

namespace GameHost.Desktop.Tests;

/// <summary>The sample game stepped in this process, as a headless run steps it, without the wall-clock pace.</summary>
public class HeadlessFrameTests(ITestOutputHelper output)
{
    [Fact]
    public void ASteadyFrameOfTheSampleGameAllocatesNothing()
    {
        const int warmUp = 300, measured = 600;
        var options = new LaunchOptions { Headless = true, DataDir = PrivateData.NewFolder() };
        using var runner = new GameRunner(options, Repository.SampleGame, new NullRenderer());
        Assert.True(runner.Boot());
        // The scripts load on background threads: frames alone do not wait for them, the clock does.
        var started = Stopwatch.StartNew();
        while (Game.GameBehavior.sInst?.updateFunc is null && started.Elapsed < TimeSpan.FromSeconds(10))
        {
            Assert.True(runner.Step(1f / 60));
            Thread.Sleep(1);
        }
        for (var i = 0; i < warmUp; i++) Assert.True(runner.Step(1f / 60));

        var clock = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < measured; i++) runner.Step(1f / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        clock.Stop();

        // Printed for the record; only the allocation is asserted.
        output.WriteLine($"{clock.Elapsed.TotalMicroseconds / measured:F1} µs and {(double)allocated / measured:F1} B per frame over {measured} frames");
        Assert.Equal(0, allocated);
    }
}
