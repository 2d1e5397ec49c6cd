using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Game;
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Components;

public class SampleGameHeroTests
{
    [Fact]
    public void ATapOnTheHeroSwingsItsSwordAndTheHitBurstsSparks()
    {
        var game = Path.Combine(RepositoryRoot(), "game");
        using var world = new HostWorld(_ => new FolderContentProvider(game));
        Screen.width = 720;
        Screen.height = 1280;
        world.Store.LoadSceneAsync(ContentManifest.Read(world.Content).FirstScene!).WaitForCompletion();
        world.StepUntilPrinted();
        var hero = GameObject.Find("Hero")!.GetComponent<SkeletonAnimation>()!;
        var sparks = GameObject.Find("Stage")!.transform.Find("Hero/Sparks")!.gameObject;
        world.Step(10);
        var idle = hero.AnimationName;
        var sparksHidden = !sparks.activeSelf;

        // The lower half of the glow behind the hero, below the subtitle's full-width text box.
        var glow = Camera.main!.WorldToScreenPoint(GameObject.Find("Stage")!.transform.Find("Hero/Glow")!.position);
        var at = new Vector2(glow.X, glow.Y - 55);
        world.Loop.Pointer = new PointerState { Position = at, Pressed = true, Present = true };
        world.Step();
        world.Loop.Pointer = new PointerState { Position = at, Present = true };
        world.Step();
        var swinging = hero.AnimationName;
        world.Step(22);
        var burst = sparks.activeSelf ? sparks.GetComponent<ParticleSystem>()!.particleCount : 0;
        world.Step(40);

        Assert.Equal("idle", idle);
        Assert.True(sparksHidden);
        Assert.Equal("attack", swinging);
        Assert.Equal(48, burst);
        Assert.Equal("idle", hero.AnimationName);
        Assert.Equal(["sample game: hero swings\t1"], world.Printed.Skip(1));
        Assert.Empty(world.Errors);
    }

    private static string RepositoryRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
}
