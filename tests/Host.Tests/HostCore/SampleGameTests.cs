using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Game;

namespace GameHost.Host.Tests.HostCore;

public class SampleGameTests
{
    [Fact]
    public void SampleGameIsBuiltByItsScriptsAndAnimatedByTheUpdateHook()
    {
        var game = Path.Combine(RepositoryRoot(), "game");
        using var world = new HostWorld(_ => new FolderContentProvider(game));
        var manifest = ContentManifest.Read(world.Content);
        world.Store.LoadSceneAsync(manifest.FirstScene!).WaitForCompletion();

        Assert.Equal(["sample game: started\twithout arguments"], world.StepUntilPrinted());
        var ball = GameObject.Find("Ball")!;
        Assert.NotNull(ball.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal("Game host", GameObject.Find("Canvas/Used/Safe/Title")!.GetComponent<Text>()!.text);
        var moon = GameObject.Find("Moon 1")!.transform;
        var before = moon.position;
        world.Step(30);

        Assert.NotEqual(before, moon.position);
        Assert.Equal(2.6f, new Vector2(moon.localPosition.X, moon.localPosition.Y).Length(), 3);
        Assert.Empty(world.Errors);
    }

    // The compiler's path of this file: the build outputs may live outside the checkout.
    private static string RepositoryRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
}
