/*
 * Plays the repository's own sample game folder without a window and checks the ball in its first
 * scene. The test loads the scene named by the content manifest, steps until the game has printed,
 * samples the ball's scale over twenty frames, and then sends simulated clicks through the loop's
 * pointer.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Game;
using GameHost.Host.Tests.HostCore;

namespace GameHost.Host.Tests.Components;

public class SampleGameBallTests
{
    [Fact]
    public void TheSampleBallIsBoundBreathesAndAnswersClicks()
    {
        var game = Path.Combine(RepositoryRoot(), "game");
        using var world = new HostWorld(_ => new FolderContentProvider(game));
        // With this size the click at 360, 640 is the exact middle of the screen and 40, 40 lies
        // near a corner.
        Screen.width = 720;
        Screen.height = 1280;
        world.Store.LoadSceneAsync(ContentManifest.Read(world.Content).FirstScene!).WaitForCompletion();
        world.StepUntilPrinted();
        var ball = GameObject.Find("Ball")!;
        var renderer = ball.GetComponent<SpriteRenderer>()!;
        var authored = renderer.color;
        var scales = new HashSet<float>();
        for (var i = 0; i < 20; i++)
        {
            world.Step();
            scales.Add(ball.transform.localScale.X);
        }

        Click(world, 360, 640);
        var clicked = renderer.color;
        Click(world, 360, 640);
        // This click misses the ball, so it must neither toggle the colour again nor print a third
        // line.
        Click(world, 40, 40);

        Assert.Equal(0.04f, ball.GetComponent<LuaBehaviour>()!.LuaInstance!.Get<float>("pulse"));
        Assert.True(scales.Count > 10);
        // The bounds are 2 × (1 − 0.04) and 2 × (1 + 0.04), using the pulse value checked above.
        Assert.All(scales, s => Assert.InRange(s, 1.92f, 2.08f));
        Assert.Equal(new Color(0.45f, 0.7f, 1, 1), clicked);
        Assert.Equal(authored, renderer.color);
        Assert.Equal(["sample game: ball clicked\t1", "sample game: ball clicked\t2"], world.Printed.Skip(1));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Press and release each need their own step, because a frame sees just the pointer state set
    /// before it.
    /// </summary>
    private static void Click(HostWorld world, float x, float y)
    {
        world.Loop.Pointer = new PointerState { Position = new Vector2(x, y), Pressed = true, Present = true };
        world.Step();
        world.Loop.Pointer = new PointerState { Position = new Vector2(x, y), Present = true };
        world.Step();
    }

    private static string RepositoryRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
}
