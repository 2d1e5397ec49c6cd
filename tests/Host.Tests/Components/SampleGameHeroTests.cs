/*
 * Plays the repository's game folder far enough to see the hero idle, run and get hit. The test
 * loads the first scene, gives the game its start arguments, steps until the start line is
 * printed, then taps the screen and waits for the first hit. The animation name and the sparks are
 * read at each stage and compared at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Host;
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Components;

[Collection(EngineStatics.Name)]
public class SampleGameHeroTests
{
    [Fact]
    public void TheHeroIdlesRunsOnceARunStartsAndIsHurtWithABurstOfSparksWhenHit()
    {
        var game = Path.Combine(RepositoryRoot(), "game");
        using var world = new HostWorld(_ => new FolderContentProvider(game));
        Screen.width = 720;
        Screen.height = 1280;
        world.Store.LoadSceneAsync(ContentManifest.Read(world.Content).FirstScene!).WaitForCompletion();
        // The arguments have to be in place before the first step, since main receives them when
        // it runs.
        GameObject.Find("Game")!.GetComponent<GameBehavior>()!._gameArgs = ["name=Tester", $"server=127.0.0.1:{FreePort()}"];
        world.StepUntil(() => world.Printed.Contains("hopper: started as Tester"));
        var hero = GameObject.Find("Stage/World/Hero")!.GetComponent<SkeletonAnimation>()!;
        var sparks = GameObject.Find("Stage")!.transform.Find("World/Hero/HitSparks")!.gameObject;
        world.Step(10);
        // Captured as values now, because the same objects change before the assertions run.
        var idle = (hero.AnimationName, sparks.activeSelf);

        // The y value is taken from the opposite edge: 1280 − 596 = 684.
        world.Loop.Pointer = new PointerState { Position = new Vector2(360, 1280 - 596), Pressed = true, Present = true };
        world.Step();
        world.Loop.Pointer = new PointerState { Position = new Vector2(360, 1280 - 596), Present = true };
        world.Step(100);                      // the count of three
        var running = hero.AnimationName;
        // Untouched, the hero stays in the middle lane until a row blocks it.
        world.StepUntil(() => world.Printed.Any(l => l.StartsWith("hopper: hit", StringComparison.Ordinal)));
        // A few more frames let the hurt animation and the particles start after the line is
        // printed.
        world.Step(3);

        Assert.Equal(("idle", false), idle);
        Assert.Equal("run", running);
        Assert.Equal("hurt", hero.AnimationName);
        Assert.True(sparks.activeSelf);
        Assert.True(sparks.GetComponent<ParticleSystem>()!.particleCount > 0);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener closes on return, so the number is
    /// not reserved and nothing of this test listens on it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string RepositoryRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
}
