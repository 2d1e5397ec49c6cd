namespace GameHost.Desktop.Tests;

/// <summary>Runs that repeat exactly: a fixed frame time and seeded random numbers.</summary>
public class RepeatableRunTests
{
    private const string Main = """
        local host = Host.Game.GameBehavior.sInst
        local Time, Random = Host.Engine.Time, Host.Engine.Random
        host.updateFunc = function()
          print(string.format('t=%.3f lua=%d engine=%d', Time.time, math.random(1000000), Random.Range(0, 1000000)))
        end
        """;

    [Fact]
    public void AFixedFrameTimeAndASeedGiveTheSameRunTwice()
    {
        using var content = new TempFolder();
        content.Write("lua/main.lua", Main);
        string[] args = [content.Path, "--headless", "--frames", "8", "--fixed-dt", "0.5", "--seed", "7"];

        var first = DesktopProcess.Run(args);
        var second = DesktopProcess.Run(args);

        Assert.True(first.ExitCode == 0, first.ToString());
        var lines = first.Stdout.Split('\n').Where(l => l.Contains("t=")).ToList();
        // The scripts start once preloaded; from then on every frame is exactly half a second later.
        Assert.True(lines.Count >= 3, first.ToString());
        Assert.Contains("t=4.000", lines[^1]);
        Assert.Contains("t=3.500", lines[^2]);
        Assert.Equal(first.Stdout, second.Stdout);
        var other = DesktopProcess.Run([.. args[..^1], "8"]);
        Assert.NotEqual(first.Stdout, other.Stdout);
    }
}
