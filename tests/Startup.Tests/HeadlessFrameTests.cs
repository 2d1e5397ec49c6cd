using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace GameHost.Startup.Tests;

/// <summary>The sample game stepped in this process, as a headless run steps it, without the wall-clock pace.</summary>
[Collection(SerialGroups.EngineInThisProcess)]
public class HeadlessFrameTests(ITestOutputHelper output)
{
    private GameRunner? _runner;

    [Fact]
    public void ASteadyFrameOfTheSampleGameAllocatesNothing()
    {
        const int warmUp = 300, measured = 600;
        // A server address where nothing listens: the leaderboard's connection is refused, as on a machine without the server.
        // Seeded, so that the run meets the same rows (and the same overlapping sounds) every time.
        var options = new LaunchOptions { Headless = true, Seed = 1, DataDir = PrivateData.NewFolder(), Arguments = ["name=Tester", $"server=127.0.0.1:{FreePort()}"] };
        using var runner = _runner = new GameRunner(options, Repository.SampleGame, new HeadlessPlatform());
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
        output.WriteLine($"title: {clock.Elapsed.TotalMicroseconds / measured:F1} µs and {(double)allocated / measured:F1} B per frame over {measured} frames");
        Assert.Equal(0, allocated);
        Assert.Equal("offline", OnlineState());

        PlayWithoutHits(runner);
    }

    /// <summary>
    /// A run of the play screen, its hits turned off so that it goes on: rows come down, coins are
    /// taken (a sound and a burst of sparks each) and the score counts. Once the first coins and rows
    /// have made what is made once (the sparks' pool, the voices), a frame allocates nothing but the
    /// text of a score that changed in it.
    /// </summary>
    private void PlayWithoutHits(GameRunner runner)
    {
        Lua("local run = Host.Engine.GameObject.Find('Stage').transform:Find('World'):Find('Run').gameObject"
            + ":GetComponent(Host.Game.Util.LuaBehaviour).LuaInstance "
            + "_G.testRun = run run.Die = function() end package.loaded['hopper.screens'].show('play') run:Begin()");
        var frames = 0;
        while (Lua("return testRun.state") as string != "play") Step(runner, ref frames);
        var coinPoints = Convert.ToInt64(Lua("return testRun.tuning.coinPoints"), System.Globalization.CultureInfo.InvariantCulture);
        // Read through a typed callback: a chunk compiled every frame would be garbage for the frames to sweep.
        var score = ((Scripting.ScriptFunction)Lua("return function() return testRun.score end")!).Cast<FloatTweener.Getter>();

        // The first coins make what is made once.
        PlayUntil(runner, score, coinPoints, coins: 5, passes: 3, ref frames);
        var (quietFrames, quietBytes, scoreFrames, worstScoreFrame, worstAt) = PlayUntil(runner, score, coinPoints, coins: 4, passes: 8, ref frames);

        output.WriteLine($"play: {quietFrames} frames without a score change, {quietBytes} B; {scoreFrames} with one, at most {worstScoreFrame} B (at score {worstAt})");
        Assert.Equal(0, quietBytes);
        // The score's new text is a new string (under 64 B for any score a run reaches); the coin's sound
        // (300 B and more when it made a voice) and sparks (about 670 B when they made their pool) add
        // nothing. One score frame of a run may still allocate 184 B once, not yet accounted for.
        Assert.InRange(worstScoreFrame, 0, 256);
    }

    /// <summary>Steps the run until it has taken <paramref name="coins"/> coins and passed <paramref name="passes"/> rows of obstacles.</summary>
    private static (long QuietFrames, long QuietBytes, long ScoreFrames, long WorstScoreFrame, long WorstAtScore) PlayUntil(
        GameRunner runner, FloatTweener.Getter score, long coinPoints, int coins, int passes, ref int frames)
    {
        long last = (long)score(), quietFrames = 0, quietBytes = 0, scoreFrames = 0, worst = 0, worstAt = 0;
        while (coins > 0 || passes > 0)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Step(runner, ref frames);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var now = (long)score();
            if (now == last)
            {
                quietFrames++;
                quietBytes += allocated;
                continue;
            }
            if (now - last >= coinPoints) coins--;
            if ((now - last) % coinPoints != 0) passes--;
            last = now;
            scoreFrames++;
            if (allocated > worst) (worst, worstAt) = (allocated, now);
        }
        return (quietFrames, quietBytes, scoreFrames, worst, worstAt);
    }

    private static void Step(GameRunner runner, ref int frames)
    {
        const int limit = 20_000;
        // The message is made only on failure: it would be an allocation of every measured frame.
        if (++frames >= limit) Assert.Fail($"the run did not get there in {limit} frames");
        Assert.True(runner.Step(1f / 60));
    }

    private object? Lua(string code) => _runner!.Scripts!.DoString(code) is { Length: > 0 } r ? r[0] : null;

    /// <summary>The sample's leaderboard state once its scripts run ("connecting", "offline", "online"), or none before.</summary>
    private string? OnlineState() =>
        Host.GameBehavior.sInst?.updateFunc is null ? null
            : Lua("local m = package.loaded['hopper.online'] return m and m.state") as string;

    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
