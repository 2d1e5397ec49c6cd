namespace GameHost.Desktop.Tests;

/// <summary>Images, fills and masks of the UI in a real window, checked through screenshots.</summary>
[Collection(SerialGroups.InputDisplay)]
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

    [KeyboardFact]
    public void KeysTypedIntoTheWindowReachTheFocusedFieldWhichKeepsOnlyWhatItAccepts()
    {
        _content.Write("scenes/main.scene.json", $$"""
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] }, "components": [ { "type": "Camera", "fields": { "backgroundColor": "#000000ff" } } ] },
              { "id": 2, "rect": true, "components": [ { "type": "Canvas" }, { "type": "EventSystem" } ] },
              {{Element(3, 2, "[60, 600]", "[600, 80]", """
                { "type": "Image", "fields": { "color": "#ffffffff" } },
                { "type": "InputField", "fields": { "textComponent": { "ref": 4, "component": "Text" }, "contentType": "IntegerNumber", "caretBlinkRate": 0 } }
                """).Replace("\"id\": 3,", "\"id\": 3, \"name\": \"Field\",")}},
              { "id": 5, "name": "Game", "components": [ { "type": "GameBehavior" } ] },
              { "id": 4, "parent": 3, "rect": true, "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, 0] } },
                { "type": "Text", "fields": { "fontSize": 48, "alignment": "MiddleLeft", "color": "#000000ff", "raycastTarget": false } } ] } ] }
            """);
        // The script focuses the field and says so; it ends the run once the field holds what the keys should make of it.
        _content.Write("lua/main.lua", """
            local E = Host.Engine
            local field = E.GameObject.Find('Field'):GetComponent(E.InputField)
            local said = false
            Host.Game.GameBehavior.sInst.updateFunc = function()
              if not field.isFocused then field:ActivateInputField() return end
              if not said then said = true print('field focused') end
              if field.text == '129' then os.exit(0) end
            end
            """);
        var shot = Path.Combine(_shots.Path, "shot.png");
        using var game = new DesktopSession([_content.Path, "--screenshot", shot], TestDisplay.Input);
        var window = Xdotool("search", "--sync", "--name", DesktopWindowTitle).Split('\n')[0].Trim();
        game.WaitFor(l => l == "[info] LUA: field focused");
        // The keys come from the X server as a keyboard's would, to the window under the pointer.
        Xdotool("mousemove", "--window", window, "50", "50");
        Xdotool("type", "--delay", "40", "12a34");
        Xdotool("key", "--delay", "40", "shift+Left", "shift+Left");
        Xdotool("type", "--delay", "40", "9");
        // The game ends itself once the field holds "129".
        var exitCode = game.WaitForExit(60);
        Assert.True(exitCode == 0, $"exit {exitCode}\n{game.Output}");

        var image = PngImage.Load(shot);
        // "1234" with its last two digits selected and typed over: "129" and the caret end near x 165;
        // with the "a" let in, or the selection lost, the text would reach further.
        Assert.True(CountDark(image, 65, 610, 100, 60) > 200, "no text in the field");
        Assert.Equal(0, CountDark(image, 175, 610, 470, 60));
    }

    private const string DesktopWindowTitle = "Game host";

    private static int CountDark(PngImage image, int x0, int y0, int w, int h)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (image[x, y].R < 100) n++;
        return n;
    }

    private static string Xdotool(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.Environment["DISPLAY"] = TestDisplay.Input;
        using var process = System.Diagnostics.Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    private PngImage Screenshot()
    {
        var shot = Path.Combine(_shots.Path, "shot.png");
        var run = DesktopProcess.Run([_content.Path, "--frames", "3", "--screenshot", shot], TestDisplay.Input);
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
