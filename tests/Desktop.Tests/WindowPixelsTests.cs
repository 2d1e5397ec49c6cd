namespace GameHost.Desktop.Tests;

/// <summary>The window's own pixels, read from the X server of the input display while the game runs.</summary>
[Collection(SerialGroups.InputDisplay)]
public class WindowPixelsTests
{
    /// <summary>
    /// A game of the window's size is painted straight into the window, its quads batched before the
    /// last frame is shown. Read from the X server, the window shows each frame whole and alone: the
    /// clear colour and the sprite where this frame put it (it changes sides every frame), never also
    /// where the next frame puts it. With a mask, whose clip sends the batch to the driver in the middle
    /// of the frame, the masked image too; with 300 sprites of two textures in turn, more runs than
    /// raylib's batch holds, which also sends it to the driver in the middle of the frame.
    /// </summary>
    [KeyboardTheory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 300)]
    public void TheWindowShowsEachFrameDrawnStraightIntoItWholeAndAlone(bool masked, int sprites)
    {
        using var content = new TempFolder();
        foreach (var name in new[] { "red.png", "red too.png" })
            File.WriteAllBytes(Path.Combine(content.Path, name), PngImage.Encode(100, 50, (_, _) => ((byte)255, (byte)0, (byte)0, (byte)255)));
        content.Write("content.json", """{ "window": { "title": "straight into the window" } }""");
        // A 400 x 600 screen at 100 pixels a unit: the 100 x 50 sprites are centred 100 pixels from the
        // top and 100 pixels in from the left on even frames, from the right on odd ones.
        content.Write("lua/main.lua", $$"""
            local E = Host.Engine
            local host = Host.Game.GameBehavior.sInst
            local sprites = { E.Sprite.Create((host:LoadAsset('red.png', true):TryGet())), E.Sprite.Create((host:LoadAsset('red too.png', true):TryGet())) }
            local tfs = {}
            for i = 1, {{sprites}} do
              local go = E.GameObject('sprite')
              go:AddComponent(E.SpriteRenderer).sprite = sprites[i % 2 + 1]
              tfs[i] = go.transform
            end
            host.updateFunc = function()
              local frame = E.Time.frameCount
              for i = 1, #tfs do Host.LuaUtil.SetPositionTF(tfs[i], frame % 2 == 0 and -1 or 1, 2) end
              if frame == 10 then print('ready') end
            end
            """);
        var mask = masked ? """
            ,
              { "id": 3, "rect": true, "components": [ { "type": "Canvas" } ] },
              { "id": 4, "parent": 3, "rect": true, "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 200], "anchoredPosition": [100, 100] } },
                { "type": "RectMask" } ] },
              { "id": 5, "parent": 4, "rect": true, "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [600, 600], "anchoredPosition": [-200, -200] } },
                { "type": "Image", "fields": { "color": "#ff00ffff" } } ] }
            """ : "";
        content.Write("scenes/main.scene.json", $$"""
            { "version": 1, "objects": [
              { "id": 1, "transform": { "position": [0, 0, -10] },
                "components": [ { "type": "Camera", "fields": { "orthographicSize": 3, "backgroundColor": "#00ff00ff" } } ] },
              { "id": 2, "components": [ { "type": "GameBehavior" } ] }{{mask}} ] }
            """);
        (byte, byte, byte) red = (255, 0, 0), green = (0, 255, 0), magenta = (255, 0, 255);

        using var run = new DesktopSession([content.Path, "--size", "400x600", "--uncapped", "--data-dir", PrivateData.NewFolder()], TestDisplay.Input);
        run.WaitFor(l => l.Contains("LUA: ready", StringComparison.Ordinal));
        var window = X11Window.Find("straight into the window");

        // Many reads, so that frames of both sides are seen.
        for (var read = 0; read < 20; read++)
        {
            // The sprite's two places, the background beside them, inside the mask (x 100..300, y 300..500 from the top) and beside it.
            var seen = window.Pixels((100, 100), (300, 100), (200, 100), (200, 400), (50, 400));
            Assert.True(Near(seen[0], red) != Near(seen[1], red), $"read {read}: the sprite's places show {seen[0]} and {seen[1]}: one frame shows it on one side");
            Assert.True(Near(seen[0], red) ? Near(seen[1], green) : Near(seen[0], green), $"read {read}: the sprite's other place shows {(Near(seen[0], red) ? seen[1] : seen[0])}");
            Assert.True(Near(seen[2], green), $"read {read}: the background shows {seen[2]}");
            Assert.True(Near(seen[3], masked ? magenta : green), $"read {read}: inside the mask the window shows {seen[3]}");
            Assert.True(Near(seen[4], green), $"read {read}: beside the mask the window shows {seen[4]}");
        }
        window.RequestClose();
        Assert.Equal(0, run.WaitForExit());
    }

    private static bool Near((byte R, byte G, byte B) seen, (byte R, byte G, byte B) expected) =>
        Math.Abs(seen.R - expected.R) < 24 && Math.Abs(seen.G - expected.G) < 24 && Math.Abs(seen.B - expected.B) < 24;
}
