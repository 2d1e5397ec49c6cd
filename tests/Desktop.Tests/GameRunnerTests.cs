using Desktop;
using Engine;

namespace GameHost.Desktop.Tests;

public class GameRunnerTests
{
    [Fact]
    public void TheGameSeesTheScreenAndSafeAreaOfTheCommandLine()
    {
        var options = CommandLine.Parse(["--size", "1080x2340", "--safe-area", "0,102,1080,2118"]);

        using var runner = new GameRunner(options, Repository.SampleGame, new NullRenderer());

        Assert.Equal((1080, 2340), (Screen.width, Screen.height));
        Assert.Equal(new Rect(0, 102, 1080, 2118), Screen.safeArea);
    }

    [Fact]
    public void WithoutASafeAreaTheWholeScreenIsSafe()
    {
        using var runner = new GameRunner(CommandLine.Parse(["--size", "600x1000"]), Repository.SampleGame, new NullRenderer());

        Assert.Equal(new Rect(0, 0, 600, 1000), Screen.safeArea);
    }
}
