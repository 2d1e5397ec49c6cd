using System.Numerics;
using Desktop;

namespace GameHost.Desktop.Tests;

public class WindowLayoutTests
{
    [Theory]
    // screen, monitor → window
    [InlineData(720, 1280, 1920, 1080, 547, 972)]
    [InlineData(720, 1280, 1920, 2160, 720, 1280)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(1280, 720, 1024, 1024, 922, 518)]
    public void TheWindowShrinksTheGameToNineTenthsOfTheMonitorButNeverGrowsIt(
        int screenW, int screenH, int monitorW, int monitorH, int windowW, int windowH)
    {
        Assert.Equal((windowW, windowH), WindowLayout.FitWindow(screenW, screenH, monitorW, monitorH));
    }

    [Theory]
    // window size, mouse in the window → pointer position in game pixels (bottom-left, y up), present
    [InlineData(360, 640, 0, 0, 0, 1280, true)]
    [InlineData(360, 640, 180, 320, 360, 640, true)]
    [InlineData(360, 640, 359.5f, 639.5f, 719, 1, true)]
    [InlineData(360, 640, 360, 100, 720, 1080, false)]
    // a window wider than the game: bars of 70 px on each side
    [InlineData(500, 640, 70, 640 - 1, 0, 2, true)]
    [InlineData(500, 640, 69, 320, -2, 640, false)]
    [InlineData(500, 640, 250, 320, 360, 640, true)]
    // a window taller than the game: bars of 100 px above and below
    [InlineData(360, 840, 180, 99, 360, 1282, false)]
    [InlineData(360, 840, 180, 100, 360, 1280, true)]
    public void TheMouseMapsToTheGamesScreenPixels(
        int windowW, int windowH, float mouseX, float mouseY, float gameX, float gameY, bool present)
    {
        var layout = new WindowLayout(720, 1280, windowW, windowH);

        var pointer = layout.ToPointer(new Vector2(mouseX, mouseY), pressed: true);

        Assert.Equal(gameX, pointer.Position.X, 3);
        Assert.Equal(gameY, pointer.Position.Y, 3);
        Assert.Equal(present, pointer.Present);
        Assert.Equal(present, pointer.Pressed);
    }

    [Fact]
    public void TheGameIsDrawnCentredBetweenTheBars()
    {
        var layout = new WindowLayout(720, 1280, 500, 640);

        Assert.Equal(0.5f, layout.Scale);
        Assert.Equal(new Vector4(70, 0, 360, 640), layout.Destination);
    }
}
