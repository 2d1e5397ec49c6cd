namespace GameHost.Desktop.Tests;

/// <summary>Images, fills and masks of the UI in a real window, checked through screenshots.</summary>
public class UIWindowTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TempFolder _shots = new();

    public void Dispose()
    {
        _content.Dispose();
        _shots.Dispose();
    }

    /// <summary>A canvas element of <paramref name="size"/> at <paramref name="position"/> from the screen's lower-left corner.</summary>
    private static string Element(int id, int parent, string position, string size, string components) => $$"""
        { "id": {{id}}, "parent": {{parent}}, "rect": true, "components": [
          { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": {{size}}, "anchoredPosition": {{position}} } },
          {{components}} ] }
        """;

    [WindowFact]
    public void SlicedBordersKeepTheirSizeFillsShowTheirPartAndAMaskClipsItsChildren()
    {
        // 30 x 30: a red frame 10 pixels wide around a blue middle; its settings file makes the frame the border.
        File.WriteAllBytes(Path.Combine(_content.Path, "panel.png"),
            PngImage.Encode(30, 30, (x, y) => x < 10 || y < 10 || x >= 20 || y >= 20 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)));
        _content.Write("panel.sprite.json", """{ "border": [10, 10, 10, 10] }""");
        _content.Write("scenes/main.scene.json", $$"""
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera", "fields": { "backgroundColor": "#000000ff" } } ] },
              { "id": 2, "rect": true, "components": [ { "type": "Canvas" } ] },
              {{Element(3, 2, "[100, 1000]", "[400, 100]", """{ "type": "Image", "fields": { "sprite": { "asset": "panel.png" }, "type": "Sliced" } }""")}},
              {{Element(4, 2, "[100, 800]", "[400, 50]", """{ "type": "Image", "fields": { "color": "#00ff00ff", "type": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.25 } }""")}},
              {{Element(5, 2, "[100, 500]", "[200, 200]", """{ "type": "Image", "fields": { "color": "#ffff00ff", "type": "Filled", "fillMethod": "Radial360", "fillOrigin": 2, "fillAmount": 0.5 } }""")}},
              {{Element(6, 2, "[400, 500]", "[200, 200]", """{ "type": "RectMask" }""")}},
              {{Element(7, 6, "[-200, -200]", "[600, 600]", """{ "type": "Image", "fields": { "color": "#ff00ffff" } }""")}} ] }
            """);
        (byte, byte, byte) red = (255, 0, 0), blue = (0, 0, 255), green = (0, 255, 0), yellow = (255, 255, 0), magenta = (255, 0, 255), black = (0, 0, 0);

        var image = Screenshot();

        // The panel spans x 100..500 and y 180..280 from the top: its frame stays 10 pixels wide.
        foreach (var (x, y) in new[] { (104, 230), (496, 230), (300, 184), (300, 276) }) AssertColour(red, image, x, y);
        // Stretched whole, the red would reach 133 pixels in from each side.
        foreach (var (x, y) in new[] { (160, 230), (440, 230), (300, 215), (300, 245) }) AssertColour(blue, image, x, y);
        // A quarter of the bar from its left.
        AssertColour(green, image, 150, 455);
        AssertColour(black, image, 250, 455);
        // Half a turn clockwise from the top: the right half.
        foreach (var (x, y) in new[] { (250, 620), (250, 740) }) AssertColour(yellow, image, x, y);
        foreach (var (x, y) in new[] { (150, 620), (150, 740) }) AssertColour(black, image, x, y);
        // The 600-pixel child shows only inside its mask's 200 pixels.
        foreach (var (x, y) in new[] { (410, 590), (590, 770) }) AssertColour(magenta, image, x, y);
        foreach (var (x, y) in new[] { (380, 680), (620, 680), (500, 560), (500, 800) }) AssertColour(black, image, x, y);
    }

    private PngImage Screenshot()
    {
        var shot = Path.Combine(_shots.Path, "shot.png");
        var run = DesktopProcess.Run([_content.Path, "--frames", "3", "--screenshot", shot], TestDisplay.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        return PngImage.Load(shot);
    }

    private static void AssertColour((byte R, byte G, byte B) expected, PngImage image, int x, int y)
    {
        var (r, g, b, _) = image[x, y];
        Assert.True(Math.Abs(r - expected.R) < 24 && Math.Abs(g - expected.G) < 24 && Math.Abs(b - expected.B) < 24,
            $"pixel ({x}, {y}) is ({r}, {g}, {b}), expected {expected}");
    }
}
