namespace GameHost.Desktop.Tests;

/// <summary>The executable in a real window (under Xvfb when there is no display), checked through its screenshots.</summary>
public class WindowTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void TheScreenshotIsTheLastFrameAtTheGamesOwnSize()
    {
        var shot = Path.Combine(_dir.Path, "nested", "shot.png");

        var run = DesktopProcess.Run([Repository.SampleGame, "--frames", "30", "--screenshot", shot, "--size", "600x1000"], TestDisplay.Display);

        Assert.True(run.ExitCode == 0, run.ToString());
        var image = PngImage.Load(shot);
        Assert.Equal((600, 1000), (image.Width, image.Height));
    }
}
