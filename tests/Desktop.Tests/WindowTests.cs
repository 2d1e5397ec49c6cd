namespace GameHost.Desktop.Tests;

/// <summary>The executable in a real window (under Xvfb when there is no display), checked through its screenshots.</summary>
public class WindowTests : IDisposable
{
    // The sample's title screen (game/lua/hopper/screens/title.lua): its green Play button, the hero's
    // orange head on the track below the buttons, and the top of the background's gradient.
    private static readonly (byte R, byte G, byte B) PlayButton = (51, 184, 115);
    private static readonly (byte R, byte G, byte B) Background = (31, 39, 71);

    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void TheSampleGamesTitleScreenIsOnTheScreenshot()
    {
        var image = Screenshot([Repository.SampleGame, "--frames", "30"]);

        Assert.Equal((720, 1280), (image.Width, image.Height));
        foreach (var (x, y) in new[] { (200, 596), (520, 596) })
            AssertColour(PlayButton, image, x, y);
        AssertHeroHead(image, 360, 960);
        AssertColour(Background, image, 100, 100);
        // The gold title "LANE HOPPER", in the band 150 to 270 pixels from the top, and nothing gold below it.
        Assert.InRange(CountGold(image, 0, 150, 720, 120), 1000, 720 * 120 / 2);
        Assert.Equal(0, CountGold(image, 0, 300, 720, 180));
    }

    [WindowFact]
    public void TheGameSeesTheScreenSizeOfTheCommandLineAndTheScreenshotHasIt()
    {
        var image = Screenshot([Repository.SampleGame, "--frames", "10", "--size", "600x1000"], Path.Combine("nested", "shot.image"));

        Assert.Equal((600, 1000), (image.Width, image.Height));
        // The canvas scales the 720-wide design by 600 / 720; the camera keeps 6.4 units above the centre.
        AssertColour(PlayButton, image, 166, 467);
        AssertHeroHead(image, 300, 751);
    }

    [WindowFact]
    public void OnADeviceTheScreenIsFittedTheBarsFilledAndTheNotchAndHomeBarPaintedOver()
    {
        (byte, byte, byte) bars = (0x07, 0x09, 0x0f), black = (0, 0, 0);

        var tablet = Screenshot([Repository.SampleGame, "--frames", "10", "--device", "tablet-4x3"]);
        Assert.Equal((1536, 2048), (tablet.Width, tablet.Height));
        // Wide: the design's 1152 pixels in the middle, bars to the left and right.
        AssertColour(bars, tablet, 100, 1024);
        AssertColour(bars, tablet, 1436, 1024);
        AssertColour((23, 30, 56), tablet, 250, 1024);          // the background's gradient, half way down
        AssertColour(PlayButton, tablet, 528, 960);              // the design scaled by 1152 / 720

        var phone = Screenshot([Repository.SampleGame, "--frames", "10", "--device", "tall-notch"], "notch.png");
        Assert.Equal((1170, 2532), (phone.Width, phone.Height));
        AssertColour(black, phone, 585, 40);
        AssertColour(Background, phone, 100, 40);
        Assert.True(phone[585, 2532 - 51] is { R: > 200, G: > 200, B: > 200 }, "the home bar");
        // The title sits in the safe area, which starts 141 pixels down, under the notch.
        Assert.Equal(0, CountGold(phone, 0, 0, 1170, 141));
        Assert.InRange(CountGold(phone, 0, 500, 1170, 150), 1000, 1170 * 150 / 2);
    }

    [WindowFact]
    public void SpritesAreMirroredTurnedAndClippedToTheirCamerasViewport()
    {
        using var content = new TempFolder();
        // Left half red, right half blue: which side lands where shows mirroring and turning.
        File.WriteAllBytes(Path.Combine(content.Path, "halves.png"),
            PngImage.Encode(100, 50, (x, _) => x < 50 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)));
        // The camera sees the lower half of the screen, 100 pixels a unit, its centre at (360, 960) from the top.
        // Sprites are 200 x 100 pixels (scale 2).
        content.Write("scenes/main.scene.json", """
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": { "orthographicSize": 3.2, "backgroundColor": "#000000ff",
                                                                  "rect": { "x": 0, "y": 0, "width": 1, "height": 0.5 } } } ] },
              { "id": 2, "name": "Plain", "transform": { "position": [-2.2, -1, 0], "scale": [2, 2, 1] },
                "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "halves.png" } } } ] },
              { "id": 3, "name": "Mirrored", "transform": { "position": [0, -1, 0], "scale": [2, 2, 1] },
                "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "halves.png" }, "flipX": true } } ] },
              { "id": 4, "name": "Turned", "transform": { "position": [2.2, -1, 0], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
                "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "halves.png" } } } ] },
              { "id": 5, "name": "On the viewport's top edge", "transform": { "position": [0, 3.2, 0], "scale": [2, 2, 1] },
                "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "halves.png" } } } ] } ] }
            """);
        (byte, byte, byte) red = (255, 0, 0), blue = (0, 0, 255), black = (0, 0, 0);

        var image = Screenshot([content.Path, "--frames", "3"]);

        AssertColour(red, image, 90, 1060);
        AssertColour(blue, image, 190, 1060);
        AssertColour(blue, image, 310, 1060);
        AssertColour(red, image, 410, 1060);
        // Turned counter-clockwise: the right half now points up.
        AssertColour(blue, image, 580, 1010);
        AssertColour(red, image, 580, 1110);
        AssertColour(black, image, 480, 1060);
        AssertColour(red, image, 310, 660);
        AssertColour(black, image, 310, 620);
    }

    [WindowFact]
    public void EachLineOfARightAlignedTextEndsAtTheRightOfItsBox()
    {
        using var content = new TempFolder();
        content.Write("scenes/main.scene.json", """
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": { "backgroundColor": "#000000ff" } } ] },
              { "id": 2, "rect": true, "components": [ { "type": "Canvas" } ] },
              { "id": 3, "parent": 2, "rect": true, "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [-40, 200], "anchoredPosition": [0, -100] } },
                { "type": "Text", "fields": { "text": "I\nIIIIIIIIII", "fontSize": 60, "alignment": "UpperRight", "color": "#ffffffff" } } ] } ] }
            """);

        var image = Screenshot([content.Path, "--frames", "3"]);

        // The box runs from x 20 to 700; the lines are 60 pixels apart from y 100.
        Assert.InRange(RightmostWhite(image, 100, 160), 670, 700);
        Assert.InRange(RightmostWhite(image, 160, 220), 670, 700);
    }

    [WindowFact]
    public void AFrameOfMoreThanTwentyThousandSpritesDrawsTheLastOneToo()
    {
        using var content = new TempFolder();
        File.WriteAllBytes(Path.Combine(content.Path, "white.png"), PngImage.Encode(20, 20, (_, _) => ((byte)255, (byte)255, (byte)255, (byte)255)));
        content.Write("content.json", """{ "name": "Many", "version": "1.0", "firstScene": "scenes/main.scene.json" }""");
        content.Write("scenes/main.scene.json", """
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": { "orthographicSize": 6.4, "backgroundColor": "#000000ff" } } ] },
              { "id": 2, "components": [ { "type": "GameBehavior" } ] } ] }
            """);
        // All but the last sprite lie on one spot left of the centre; the last one lies right of it.
        content.Write("lua/main.lua", """
            local E = Host.Engine
            local image = Host.Game.GameBehavior.sInst:LoadAsset('white.png', true)
            local sprite = E.Sprite.Create((image:TryGet()))
            local count = 20500
            for i = 1, count do
              local go = E.GameObject('sprite')
              go:AddComponent(E.SpriteRenderer).sprite = sprite
              Host.LuaUtil.SetPositionTF(go.transform, i == count and 2 or -2, 0)
            end
            """);
        (byte, byte, byte) white = (255, 255, 255), black = (0, 0, 0);

        var image = Screenshot([content.Path, "--frames", "3"]);

        AssertColour(white, image, 160, 640);
        AssertColour(white, image, 560, 640);
        AssertColour(black, image, 360, 640);
    }

    [WindowFact]
    public void AnImageThatCannotBeDecodedIsReportedAndEndsTheRunWithCodeOne()
    {
        using var content = new TempFolder();
        // A PNG header the engine accepts, over pixel data that is not there.
        var header = Convert.FromHexString("89504E470D0A1A0A0000000D4948445200000010000000100806000000");
        File.WriteAllBytes(Path.Combine(content.Path, "broken.png"), [.. header, .. new byte[40]]);
        content.Write("scenes/main.scene.json", """
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera" } ] },
              { "id": 2, "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "broken.png" } } } ] } ] }
            """);

        var run = DesktopProcess.Run([content.Path, "--frames", "5"], TestDisplay.Display);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("[error] texture cannot be decoded. name:broken.png", run.Stdout);
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenIsAnError()
    {
        var blocked = _dir.Write("file", "not a folder");

        var run = DesktopProcess.Run([Repository.SampleGame, "--frames", "2", "--screenshot", Path.Combine(blocked, "shot.png")], TestDisplay.Display);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("[error] cannot write the screenshot", run.Stdout);
    }

    [WindowFact]
    public void AGameOfTheWindowsSizeIsDrawnStraightIntoItAndRunsUncapped()
    {
        // Small enough for the test display, so the window is the game's size and no texture is used.
        var run = DesktopProcess.Run([Path.Combine(Repository.Root, "bench", "sprites", "bounce"), "--size", "360x640", "--frames", "30", "--uncapped", "--args", "500"],
            TestDisplay.Display);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Stdout);
        Assert.Contains("sprite bench: 500 sprites", run.Stdout);
        Assert.Matches(@"frame time: median \d+\.\d{3} ms over 29 frames", run.Stdout);
    }

    private PngImage Screenshot(string[] args, string file = "shot.png")
    {
        var shot = Path.Combine(_dir.Path, file);
        var run = DesktopProcess.Run([.. args, "--screenshot", shot], TestDisplay.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    private static void AssertColour((byte R, byte G, byte B) expected, PngImage image, int x, int y)
    {
        var (r, g, b, a) = image[x, y];
        var close = Math.Abs(r - expected.R) <= 3 && Math.Abs(g - expected.G) <= 3 && Math.Abs(b - expected.B) <= 3 && a == 255;
        Assert.True(close, $"pixel ({x}, {y}) is ({r}, {g}, {b}, {a}), expected {expected}");
    }

    private static int RightmostWhite(PngImage image, int top, int bottom)
    {
        for (var x = image.Width - 1; x >= 0; x--)
            for (var y = top; y < bottom; y++)
                if (image[x, y] is { R: > 200, G: > 200, B: > 200 }) return x;
        return -1;
    }

    // The head's orange gradient; the hero bobs a few pixels with the frame times of the window.
    private static void AssertHeroHead(PngImage image, int x, int y)
    {
        var (r, g, b, _) = image[x, y];
        Assert.True(r > 240 && g is > 130 and < 200 && b < 110, $"pixel ({x}, {y}) is ({r}, {g}, {b}), not the hero's orange");
    }

    private static int CountGold(PngImage image, int left, int top, int width, int height)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
            for (var x = left; x < left + width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 200 && g > 160 && b < 120) count++;
            }
        return count;
    }
}
