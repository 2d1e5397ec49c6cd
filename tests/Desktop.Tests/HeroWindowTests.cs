namespace GameHost.Desktop.Tests;

/// <summary>The sample game's hero in a real window: drawn from its atlas, and bursting sparks when it is hit.</summary>
public class HeroWindowTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void AHitBurstsSparksAroundTheHero()
    {
        // Frames of exactly 1/60 s: Play in frame 30; untouched, the hero of seed 7 is hit in frame 228.
        // A name for the run: a new player would draw one from the seeded numbers, and the game would go otherwise.
        string[] run = [Repository.SampleGame, "--fixed-dt", "0.0166667", "--seed", "7", "--args", "name=Tester", "--clicks", "30:360:596"];
        var before = Screenshot([.. run, "--frames", "220"], "before.png");
        var after = Screenshot([.. run, "--frames", "232"], "after.png");

        // The hero's orange head, in the middle lane above the bottom of the screen.
        Assert.InRange(Count(before, 310, 930, 100, 90, (r, g, b) => r > 240 && g is > 130 and < 200 && b < 110), 400, 9000);
        // Additive pink sparks are brighter and pinker than anything else there.
        static bool Spark(byte r, byte g, byte b) => r > 245 && g < 215 && b > 170;
        Assert.InRange(Count(before, 160, 880, 400, 320, Spark), 0, 20);   // a stray edge pixel of a coin at most
        Assert.InRange(Count(after, 160, 880, 400, 320, Spark), 200, 400 * 320);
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
