namespace GameHost.Desktop.Tests;

/// <summary>The sample game's hero in a real window: drawn from its atlas, and bursting sparks after a tap.</summary>
public class HeroWindowTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void ATapOnTheHeroBurstsSparksBesideIt()
    {
        // Frames of exactly 1/60 s: the tap is released in frame 22 and the swing's "hit" comes 20 frames later.
        string[] run = [Repository.SampleGame, "--fixed-dt", "0.0166667", "--clicks", "21:160:1220"];
        var before = Screenshot([.. run, "--frames", "20"], "before.png");
        var after = Screenshot([.. run, "--frames", "48"], "after.png");

        // The hero's head (skin #f2c29b) at the bottom left.
        Assert.InRange(Count(before, 90, 1060, 100, 90, (r, g, b) => Near(r, 242) && Near(g, 194) && Near(b, 155)), 400, 9000);
        // Additive sparks are brighter and yellower than anything else there.
        static bool Spark(byte r, byte g, byte b) => r > 250 && g > 200 && b < 200;
        Assert.Equal(0, Count(before, 130, 1100, 250, 180, Spark));
        Assert.InRange(Count(after, 130, 1100, 250, 180, Spark), 60, 250 * 180);
    }

    private PngImage Screenshot(string[] args, string file)
    {
        var shot = Path.Combine(_dir.Path, file);
        var run = DesktopProcess.Run([.. args, "--screenshot", shot], TestDisplay.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    private static bool Near(byte value, int expected) => Math.Abs(value - expected) <= 6;

    private static int Count(PngImage image, int left, int top, int width, int height, Func<byte, byte, byte, bool> match)
    {
        var n = 0;
        for (var y = top; y < Math.Min(top + height, image.Height); y++)
            for (var x = left; x < Math.Min(left + width, image.Width); x++)
                if (image[x, y] is var (r, g, b, _) && match(r, g, b)) n++;
        return n;
    }
}
