/*
 * Loads a scene from JSON text, clicks its button through the simulated pointer and checks the
 * draw commands of the resulting frame. A stub resolver supplies the one sprite the scene names.
 * It has to be installed before loading, and the click listener is added before the first step.
 * One press step and one release step then produce both the click and the frame under test.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>Cameras, sprites and UI authored in a scene file come out as they are drawn and clicked.</summary>
public sealed class SceneAuthoringTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Answers for a single address, and only when a Sprite is asked for. A wrong address or type
    /// from the loader throws instead of passing unnoticed.
    /// </summary>
    private sealed class SpriteAssets : IAssetResolver
    {
        /// <summary>
        /// The pixel array is empty; the test relies only on the sprite's 64 x 64 size.
        /// </summary>
        public readonly Sprite Ball = Sprite.Create(new Texture2D(64, 64, []) { name = "ball" });

        public object Resolve(string address, Type expectedType) =>
            address == "images/ball.png" && expectedType == typeof(Sprite) ? Ball : throw new InvalidDataException($"no {address}");
    }

    /// <summary>
    /// Objects refer to each other by id: "parent": 3 puts the title and the button under the
    /// canvas, and the button's target is the Image on its own object. The camera stands at y = 640
    /// with a half height of 640, so on a 1280-high screen one world unit is one pixel. The button
    /// has no authored anchors or position and ends up in the middle of the screen.
    /// </summary>
    private const string Scene = """
        {
          "version": 1,
          "name": "ui",
          "objects": [
            { "id": 1, "name": "Camera", "transform": { "position": [360, 640, -10] },
              "components": [ { "type": "Camera", "fields": { "orthographicSize": 640, "backgroundColor": [0, 0, 0.5, 1], "rect": { "x": 0, "y": 0, "width": 1, "height": 1 } } } ] },
            { "id": 2, "name": "Ball", "transform": { "position": [100, 200, 0] },
              "components": [ { "type": "SpriteRenderer", "fields": { "sprite": { "asset": "images/ball.png" }, "sortingOrder": 3 } } ] },
            { "id": 3, "name": "Canvas", "rect": true, "components": [ { "type": "Canvas" } ] },
            { "id": 4, "name": "Title", "parent": 3, "rect": true,
              "components": [
                { "type": "RectTransform", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 100], "anchoredPosition": [0, -20] } },
                { "type": "Text", "fields": { "text": "Game host", "fontSize": 40, "alignment": "UpperCenter", "color": [1, 1, 1, 1] } } ] },
            { "id": 5, "name": "Play", "parent": 3, "rect": true,
              "components": [
                { "type": "RectTransform", "fields": { "sizeDelta": [200, 80] } },
                { "type": "Image", "fields": { "color": [0, 1, 0, 1] } },
                { "type": "Button", "fields": { "targetGraphic": { "ref": 5, "component": "Image" } } } ] },
            { "id": 6, "name": "EventSystem", "components": [ { "type": "EventSystem", "fields": { "pixelDragThreshold": 5 } } ] }
          ]
        }
        """;

    [Fact]
    public void An_authored_scene_draws_and_clicks()
    {
        _world.Loop.Scenes.Assets = new SpriteAssets();
        var scene = _world.Loop.Scenes.LoadScene("scenes/ui.scene.json", Encoding.UTF8.GetBytes(Scene));
        var clicks = 0;
        var roots = scene.GetRootGameObjects();
        var button = roots.Single(r => r.name == "Canvas").transform.Find("Play")!.gameObject.GetComponent<Button>()!;
        button.onClick.Add(() => clicks++);

        // The button's centre. A click takes a press and a release, and they must fall in separate
        // steps for both to be noticed.
        _world.Loop.Pointer = new PointerState { Position = new Vector2(360, 640), Pressed = true, Present = true };
        _world.Step();
        _world.Loop.Pointer = new PointerState { Position = new Vector2(360, 640), Present = true };
        _world.Step();

        Assert.Empty(_world.Errors);
        Assert.Equal(1, clicks);
        var frame = _world.Loop.Frame.Items.ToArray();
        Assert.Equal(new Color(0, 0, 0.5f, 1), _world.Loop.Frame.ClearColor);
        // The world sprite first, then the canvas in hierarchy order: the title, then the button.
        Assert.Equal([DrawKind.Quad, DrawKind.Text, DrawKind.Quad], frame.Select(c => c.Kind));
        // Frame positions count down from the top, so world y = 200 becomes 1280 - 200 = 1080.
        Assert.Equal(new Vector2(100, 1080), frame[0].Position);
        // The sprite's 64 pixels cover 0.64 units, that is 100 pixels to a unit, and one unit is
        // one screen pixel here.
        Assert.True(Vector2.Distance(new Vector2(0.64f), frame[0].Size) < 1e-3f, $"sprite size {frame[0].Size}");
        // A text command carries the top-left corner of its rectangle, 20 below the top edge,
        // whereas the button's quad below carries its centre.
        Assert.Equal(new Vector2(0, 20), frame[1].Position);
        Assert.Equal("Game host", frame[1].Text);
        Assert.Equal(new Vector2(360, 640), frame[2].Position);
        Assert.Equal(new Vector2(200, 80), frame[2].Size);
    }
}
