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
        // A server address where nothing listens: the leaderboard's connection is refused, as on a machine without the server.
        var options = new LaunchOptions { Headless = true, DataDir = PrivateData.NewFolder(), Arguments = ["name=Tester", $"server=127.0.0.1:{FreePort()}"] };
        using var runner = new GameRunner(options, Repository.SampleGame, new NullRenderer());
        Assert.True(runner.Boot());
        // Until main has run and the refused connection's events have come back from the socket's thread
        // (the game is then offline and stays so on the title), frames are stepped as they come.
        var started = Stopwatch.StartNew();
        while (OnlineState() != "offline")
        {
            Assert.True(started.Elapsed < TimeSpan.FromSeconds(30), $"the leaderboard is still {OnlineState() ?? "not started"}");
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
        Assert.Equal("offline", OnlineState());
    }

    /// <summary>The sample's leaderboard state once its scripts run ("connecting", "offline", "online"), or none before.</summary>
    private static string? OnlineState() =>
        Game.GameBehavior.sInst?.updateFunc is null ? null
            : Game.LuaManager.sInst?.luaEnv?.DoString("local m = package.loaded['hopper.online'] return m and m.state")[0] as string;

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
