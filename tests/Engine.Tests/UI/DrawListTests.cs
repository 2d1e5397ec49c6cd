/*
 * Checks the list of draw commands the engine builds for a frame: their order, placement, tint,
 * texture and clip. Tests arrange sprites, canvas boxes or particles in a fresh UIScene, run a
 * frame, usually through Frame(), and compare the commands that come back. World and canvas
 * coordinates have y going up while commands count it down from the top-left corner, so expected
 * values are often written as 1280 minus y. A quad's Position is its centre, whereas a text line's
 * Position is the top-left corner of its line.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because some tests
/// set Screen.width and Screen.height, which are static and so shared by the whole process.
/// </summary>
[Collection(SerialCollection.Name)]
public sealed class DrawListTests : IDisposable
{
    private readonly UIScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Steps the world once and copies the commands out, so a test keeps its own array. The copy
    /// allocates, which is why the allocation test drives its frames with Pointer instead.
    /// </summary>
    private DrawCommand[] Frame()
    {
        _scene.World.Step();
        return _scene.World.Loop.Frame.Items.ToArray();
    }

    private static RectTransform Rect(Graphic g) => (RectTransform)g.transform;

    [Fact]
    public void Camera_sprite_and_canvas_text_become_commands_in_top_left_pixels()
    {
        // The alpha of 0 is deliberate: the clear colour is expected back with the same red, green
        // and blue but an alpha of 1.
        _scene.Camera.backgroundColor = new Color(0.2f, 0.3f, 0.4f, 0f);
        var sprite = _scene.SpriteAt("hero", 200, 300);
        sprite.color = Color.red;
        var label = _scene.Box("label", 10, 1180, 300, 90).gameObject;
        GameObject.Destroy(label.GetComponent<Image>());
        // A step separates removing the Image from adding the Text, and the count of two commands
        // below holds only if the Image no longer draws.
        _scene.World.Step();
        var text = label.AddComponent<Text>();
        text.text = "Game host";
        text.fontSize = 30;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;

        var frame = Frame();

        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), _scene.World.Loop.Frame.ClearColor);
        Assert.Equal(2, frame.Length);
        var quad = frame[0];
        Assert.Equal(DrawKind.Quad, quad.Kind);
        Assert.Equal(new Vector2(200, 980), quad.Position);
        Assert.Equal(new Vector2(100, 100), quad.Size);
        Assert.Equal(0f, quad.RotationDegrees);
        Assert.Same(sprite.sprite!.texture, quad.Texture);
        Assert.Equal(new Vector4(0, 0, 100, 100), quad.Source);
        Assert.Equal(Color.red, quad.Tint);
        Assert.Equal(new Vector4(0, 0, 720, 1280), quad.Clip);

        var line = frame[1];
        Assert.Equal(DrawKind.Text, line.Kind);
        Assert.Equal("Game host", line.Text);
        Assert.Equal(30f, line.FontSize);
        // The 90-pixel box starts 10 pixels below the top; a centred line of 30 pixels sits 30 pixels into it.
        Assert.Equal(new Vector2(10, 40), line.Position);
        Assert.Equal(new Vector2(300, 30), line.Size);
        Assert.Equal(1, line.Alignment);
        Assert.Equal(Color.white, line.Tint);
    }

    [Fact]
    public void Sprites_go_by_camera_depth_then_sorting_order_then_hierarchy_order()
    {
        // This camera stands at the centre of the 720 x 1280 view, and its orthographic size of
        // 640 is half the height. Its higher depth puts all its commands after those of the
        // scene's camera.
        var overlay = new GameObject("overlay camera").AddComponent<Camera>();
        overlay.transform.position = new Vector3(360, 640, -10);
        overlay.orthographicSize = 640;
        overlay.rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        overlay.depth = 1;
        _scene.Camera.depth = 0;
        // Created first but expected last, which shows that sorting order outranks the order of
        // creation. The two back sprites share the default order, so the hierarchy decides between
        // them: the parent comes before its child.
        var front = _scene.SpriteAt("front", 100, 100, sortingOrder: 2);
        var backA = _scene.SpriteAt("back a", 100, 100);
        var backB = _scene.SpriteAt("back b", 100, 100);
        backB.transform.SetParent(backA.transform);
        _scene.SpriteAt("hidden", 100, 100).gameObject.SetActive(false);
        _scene.SpriteAt("empty", 100, 100).sprite = null;
        GameObject.Destroy(_scene.Canvas.gameObject);

        var frame = Frame();

        var owners = new[] { backA, backB, front };
        // Three visible sprites seen by two cameras give six commands; the inactive sprite, the
        // one without a sprite image and the destroyed canvas add none.
        Assert.Equal(6, frame.Length);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(new Vector4(0, 0, 720, 1280), frame[i].Clip);
            Assert.Same(owners[i].sprite!.texture, frame[i].Texture);
        }
        for (var i = 3; i < 6; i++)
        {
            // The overlay camera shows the same 720 x 1280 view squeezed into the upper-right quarter.
            Assert.Equal(new Vector4(360, 0, 360, 640), frame[i].Clip);
            Assert.Same(owners[i - 3].sprite!.texture, frame[i].Texture);
            Assert.Equal(new Vector2(50, 50), frame[i].Size);
            // The quarter view halves world distances: x = 100 lands 50 pixels right of its left
            // edge at 360, and y = 100 lands 50 pixels above its bottom edge at 640.
            Assert.Equal(new Vector2(360 + 50, 640 - 50), frame[i].Position);
        }
    }

    /// <summary>
    /// Each row changes a 100 x 100 sprite standing at (200, 200) and gives the expected centre,
    /// size, rotation and flip. With a lower-left pivot, a 100 x 50 sprite has its centre at (250,
    /// 225), hence 1280 - 225. A counter-clockwise quarter turn reads as -90 because y points down
    /// in the commands. There is no vertical flip in the expectations: flipY comes out as a
    /// horizontal flip plus a half turn, which gives the same picture.
    /// </summary>
    public static TheoryData<string, Action<SpriteRenderer>, Vector2, Vector2, float, bool> Placements => new()
    {
        { "pivot at the lower-left", s => s.sprite = Sprite.Create(s.sprite!.texture, new Rect(0, 0, 100, 50), Vector2.Zero, 1f), new(250, 1280 - 225), new(100, 50), 0f, false },
        { "turned a quarter counter-clockwise", s => s.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new(200, 1080), new(100, 100), -90f, false },
        { "scaled", s => s.transform.localScale = new Vector3(2, 0.5f, 1), new(200, 1080), new(200, 50), 0f, false },
        { "flipped horizontally", s => s.flipX = true, new(200, 1080), new(100, 100), 0f, true },
        { "flipped vertically", s => s.flipY = true, new(200, 1080), new(100, 100), 180f, true },
        { "mirrored by a negative scale", s => s.transform.localScale = new Vector3(-1, 1, 1), new(200, 1080), new(100, 100), 0f, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Sprite_placement(string name, Action<SpriteRenderer> setup, Vector2 position, Vector2 size, float rotation, bool flip)
    {
        var sprite = _scene.SpriteAt("s", 200, 200);
        setup(sprite);

        var quad = Assert.Single(Frame());

        // Positions, sizes and angles pass through floating-point transforms, so they are compared
        // within a tolerance; the row's name goes into the message to tell which case failed.
        Assert.True(Vector2.Distance(position, quad.Position) < 1e-3f, $"{name}: position {quad.Position}");
        Assert.True(Vector2.Distance(size, quad.Size) < 1e-3f, $"{name}: size {quad.Size}");
        Assert.True(MathF.Abs(rotation - quad.RotationDegrees) < 1e-3f, $"{name}: rotation {quad.RotationDegrees}");
        Assert.Equal(flip, quad.FlipX);
    }

    [Fact]
    public void A_sub_rectangle_of_a_texture_samples_from_the_top_left()
    {
        var sprite = _scene.SpriteAt("s", 200, 200);
        sprite.sprite = Sprite.Create(UIScene.Texture(256, 128), new Rect(16, 8, 32, 64), new Vector2(0.5f), 1f);

        var quad = Assert.Single(Frame());

        // The sprite's rectangle starts 8 pixels above the bottom of a texture 128 high and is 64
        // high, so its top edge lies 128 - 8 - 64 = 56 pixels below the texture's top.
        Assert.Equal(new Vector4(16, 128 - 8 - 64, 32, 64), quad.Source);
    }

    [Fact]
    public void Sprites_outside_the_view_or_the_clip_planes_are_skipped()
    {
        // With a width of 100 this sprite reaches only to x = -450, well outside the view that
        // starts at 0.
        _scene.SpriteAt("far left", -500, 500);
        _scene.SpriteAt("behind", 100, 100).transform.position = new Vector3(100, 100, -20);
        // The centre is past the right edge at 720, but the left side reaches back to 710. Culling
        // therefore has to go by the sprite's extent and not by its centre.
        _scene.SpriteAt("on the edge", 760, 500);

        var quad = Assert.Single(Frame());
        Assert.Equal(new Vector2(760, 780), quad.Position);
    }

    [Fact]
    public void Canvas_graphics_draw_over_sprites_children_over_parents_canvases_by_sorting_order()
    {
        // Even a sorting order of 100 does not lift a sprite above a canvas, since that order only
        // ranks sprites among themselves.
        _scene.SpriteAt("world", 100, 100, sortingOrder: 100);
        var upper = new GameObject("upper").AddComponent<Canvas>();
        // This canvas is expected last because of its sorting order; its box must follow
        // everything on the scene's own canvas.
        upper.sortingOrder = 5;
        _scene.Box("top", 0, 0, 10, 10, upper.transform).color = Color.yellow;
        var parent = _scene.Box("parent", 0, 0, 100, 100);
        parent.color = Color.red;
        _scene.Box("child", 10, 10, 20, 20, parent.transform).color = Color.green;
        _scene.Box("later", 50, 50, 20, 20).color = Color.blue;
        // A fully transparent graphic yields no command, so the list below has five tints for six
        // objects.
        _scene.Box("clear", 50, 50, 20, 20).color = Color.clear;

        var frame = Frame();

        Assert.Equal([Color.white, Color.red, Color.green, Color.blue, Color.yellow], frame.Select(c => c.Tint));
        // The child's box runs from 10 to 30 on both axes, so its centre is 20 from the left and
        // 20 up from the bottom. Its clip is all zeros, unlike a sprite's, which carries its
        // camera's pixel rectangle.
        Assert.Equal(new Vector2(20, 1280 - 20), frame[2].Position);
        Assert.Equal(new Vector4(0, 0, 0, 0), frame[2].Clip);
    }

    [Fact]
    public void World_particles_draw_over_the_sprites_and_under_the_canvases()
    {
        _scene.SpriteAt("world", 100, 100).color = Color.red;
        _scene.Box("panel", 0, 0, 720, 1280).color = Color.blue;
        var sparks = new GameObject("sparks");
        // The system is set up while its object is inactive, so it starts only with the final
        // settings in place.
        sparks.SetActive(false);
        var system = sparks.AddComponent<ParticleSystem>();
        system.rateOverTime = 0f;
        // With a rate of zero, this single burst of one is the only source of particles, and the
        // five-second lifetime keeps that particle alive for the frame under test.
        system.bursts = [new ParticleBurst { time = 0f, count = 1 }];
        system.startLifetime = new MinMaxValue(5f);
        system.startColor = new MinMaxColor(Color.green, Color.green);
        sparks.SetActive(true);
        system.Play();

        var frame = Frame();

        // Alpha is replaced by 1 before comparing, so the check covers drawing order and colour
        // but not how opaque the particle is.
        Assert.Equal([Color.red, Color.green, Color.blue], frame.Select(c => new Color(c.Tint.r, c.Tint.g, c.Tint.b, 1)));
    }

    [Fact]
    public void A_scaled_canvas_keeps_the_design_layout_on_another_screen()
    {
        Screen.width = 1080;
        Screen.height = 2640;
        var holder = new GameObject("ui root");
        // The parent's offset and doubled scale must have no effect: the canvas is expected to
        // fill the screen as if it had no parent.
        holder.transform.position = new Vector3(500, 500, 0);
        holder.transform.localScale = new Vector3(2, 2, 1);
        _scene.Canvas.transform.SetParent(holder.transform, false);
        var scaler = _scene.Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        var corner = _scene.Box("corner", 0, 0, 100, 50);
        var rt = (RectTransform)corner.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;

        var quad = Assert.Single(Frame());

        // By default the width decides the scale: 1080 / 720 = 1.5. The canvas then measures 1080
        // / 1.5 = 720 by 2640 / 1.5 = 1760 design units, so extra screen height becomes extra
        // layout height.
        Assert.Equal(1.5f, _scene.Canvas.scaleFactor);
        Assert.Equal(new Vector2(720, 1760), _scene.Canvas.rectTransform.rect.size);
        // 100 x 50 design units in the top-right corner are 150 x 75 pixels there.
        Assert.Equal(new Vector2(150, 75), quad.Size);
        Assert.Equal(new Vector2(1080 - 75, 37.5f), quad.Position);

        // At 1 the height decides instead, giving 2640 / 1280 = 2.0625.
        scaler.matchWidthOrHeight = 1;
        Frame();
        Assert.Equal(2640f / 1280f, _scene.Canvas.scaleFactor, 5);
    }

    /// <summary>
    /// Spoils the canvas's size and position from inside a frame, once for each time Move is set.
    /// Clearing the flag keeps later frames steady, so they can be used to count layouts.
    /// </summary>
    private sealed class CanvasMover : Behaviour
    {
        public bool Move;

        protected override void Update()
        {
            if (!Move) return;
            Move = false;
            var rt = (RectTransform)transform;
            rt.sizeDelta = new Vector2(5, 5);
            rt.position = new Vector3(1, 2, 0);
        }
    }

    [Fact]
    public void A_root_canvas_is_laid_out_once_after_each_change_it_depends_on_and_not_in_a_steady_frame()
    {
        var layouts = PresentationSystem.Of(_scene.World.Loop);
        var canvas = _scene.Canvas.rectTransform;
        var mover = _scene.Canvas.gameObject.AddComponent<CanvasMover>();
        _scene.Box("box", 0, 0, 100, 100);

        // The hit test lays it out; drawing finds it in place.
        _scene.Pointer(50, 50);
        Assert.Equal(1, layouts.CanvasLayouts);
        Assert.Same(_scene.Canvas.gameObject, _scene.UnderPointer?.transform.parent?.gameObject);
        // Pointer movement, a press and a release change nothing the layout depends on, so the
        // count must stay at 1.
        for (var i = 0; i < 3; i++) _scene.Pointer(60, 60, pressed: i == 1);
        Assert.Equal(1, layouts.CanvasLayouts);

        Screen.width = 1080;
        _scene.Pointer(60, 60);
        Assert.Equal(2, layouts.CanvasLayouts);
        Assert.Equal(new Vector2(1080, 1280), canvas.rect.size);

        // Moved by a script during the frame: put back before drawing.
        mover.Move = true;
        var quad = Assert.Single(Frame());
        Assert.Equal(3, layouts.CanvasLayouts);
        Assert.Equal(new Vector2(1080, 1280), canvas.rect.size);
        // The position is the centre of the 1080 x 1280 screen, so both values written by the
        // mover have been undone before the quad was made.
        Assert.Equal(new Vector3(540, 640, 0), canvas.position);
        Assert.Equal(new Vector2(50, 1230), quad.Position);

        var scaler = _scene.Canvas.gameObject.AddComponent<CanvasScaler>();
        // A scale of 2 halves the canvas to 540 x 640 units and costs one layout; the frame after
        // it costs none.
        scaler.scaleFactor = 2;
        Frame();
        Assert.Equal(4, layouts.CanvasLayouts);
        Assert.Equal(new Vector2(540, 640), canvas.rect.size);
        Frame();
        Assert.Equal(4, layouts.CanvasLayouts);
    }

    /// <summary>
    /// Overrides the geometry step with an empty body, so it stands for a graphic that is active
    /// but contributes no command.
    /// </summary>
    private sealed class Invisible : Graphic
    {
        protected override void UpdateGeometry()
        {
        }
    }

    [Fact]
    public void The_canvas_renderer_tints_what_its_graphic_drew_and_a_graphic_may_draw_nothing()
    {
        var image = _scene.Box("image", 0, 0, 100, 100);
        image.color = new Color(1, 0.5f, 1, 1);
        image.sprite = Sprite.Create(UIScene.Texture(64, 64));
        image.canvasRenderer.SetColor(new Color(0.5f, 1, 1, 0.5f));
        var holder = new GameObject("holder");
        holder.AddComponent<RectTransform>().SetParent(_scene.Canvas.transform, false);
        holder.AddComponent<Invisible>();

        var quad = Assert.Single(Frame());

        // The tint is the product of the graphic's colour and the renderer's, channel by channel:
        // (1 x 0.5, 0.5 x 1, 1 x 1, 1 x 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 1, 0.5f), quad.Tint);
        Assert.Same(image.sprite.texture, quad.Texture);
        Assert.Equal(new Vector4(0, 0, 64, 64), quad.Source);
        Assert.Equal(new Vector2(50, 1230), quad.Position);

        // Losing the texture does not drop the command: the quad is still drawn, with a null
        // texture, just as when the image has no sprite.
        GameObject.Destroy(image.sprite.texture);
        Assert.Null(Assert.Single(Frame()).Texture);
        image.sprite = null;
        Assert.Null(Assert.Single(Frame()).Texture);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (var i = 0; i < 20; i++) _scene.SpriteAt($"s{i}", 30 * i, 400, sortingOrder: i % 3);
        var button = _scene.Box("button", 0, 0, 200, 200).gameObject.AddComponent<Button>();
        button.onClick.Add(() => { });
        var label = _scene.Box("label", 0, 300, 200, 50).gameObject;
        GameObject.Destroy(label.GetComponent<Image>());
        _scene.World.Step();
        label.AddComponent<Text>().text = "score";
        // These warm-up frames go through presses and releases first, so that one-time work and
        // growing buffers are not counted in the measurement.
        for (var i = 0; i < 30; i++) _scene.Pointer(100 + i, 100 + i, pressed: i % 10 < 5);

        // The counter covers the current thread only, and the difference is taken before the
        // asserts so that their own allocations stay out of it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) _scene.Pointer(100 + i % 7, 100, pressed: i % 10 < 5);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Twenty sprites, the button's image and the label's text make 22, which proves that the
        // measured frames really drew the scene.
        Assert.Equal(22, _scene.World.Renderer.LastCommandCount);
    }
}
