/*
 * Lets a sprite under a parent settle for a few frames, makes one change and compares the next
 * frame's quad with that of a newly created copy. The copy has no earlier frames behind it, so a
 * difference means the settled sprite missed the change. Quad and Xs both advance the world before
 * reading the frame, so calling them is itself a step of the test. The last two tests cover
 * leaving the view and re-sorting, where the list of drawn items has to change too.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>A sprite's screen quad is kept between frames: each change it depends on must still show on the next frame.</summary>
public sealed class SpritePlacementTests : IDisposable
{
    private readonly UIScene _scene = new();
    private readonly SpriteRenderer _sprite;
    private readonly Transform _parent;

    public SpritePlacementTests()
    {
        // Without the canvas the sprite is the only thing drawn, which Quad relies on when it
        // expects exactly one item.
        GameObject.Destroy(_scene.Canvas.gameObject);
        _parent = new GameObject("parent").transform;
        _parent.position = new Vector3(360, 640, 0);
        _sprite = _scene.SpriteAt("child", 200, 300);
        // Passing true keeps the world position (200, 300), so the local position becomes (-160,
        // -340). Turning or scaling the parent therefore moves the sprite as well.
        _sprite.transform.SetParent(_parent, true);
        // Frames with nothing changed first, so the quad is one that was kept.
        _scene.World.Step(3);
    }

    public void Dispose() => _scene.Dispose();

    private DrawCommand Quad()
    {
        _scene.World.Step();
        var items = _scene.World.Loop.Frame.Items;
        Assert.Equal(1, items.Length);
        return items[0];
    }

    /// <summary>
    /// These names must match the cases of the switch. One without a case would change nothing and
    /// fail at the final NotEqual.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "child moved", "parent moved", "grandparent added and moved", "parent turned", "parent scaled",
        "camera moved", "camera zoomed", "screen resized", "flipped", "sprite swapped", "reparented",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_moves_the_quad_on_the_next_frame_as_a_fresh_placement_would(string change)
    {
        Assert.Equal(new Vector2(200, 980), Quad().Position);
        switch (change)
        {
            case "child moved": _sprite.transform.localPosition += new Vector3(10, 0, 0); break;
            case "parent moved": _parent.position = new Vector3(370, 660, 0); break;
            case "grandparent added and moved":
                var grandparent = new GameObject("grandparent").transform;
                _parent.SetParent(grandparent, false);
                // The grandparent is attached at the origin, which moves nothing. This step lets
                // the sprite settle under the longer chain, so the move that follows is tested
                // alone.
                _scene.World.Step();
                grandparent.localPosition = new Vector3(-30, 0, 0);
                break;
            case "parent turned": _parent.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case "parent scaled": _parent.localScale = new Vector3(2, 2, 1); break;
            case "camera moved": _scene.Camera.transform.position += new Vector3(0, 50, 0); break;
            case "camera zoomed": _scene.Camera.orthographicSize = 320; break;
            case "screen resized": Screen.height = 1000; break;
            // A vertical flip has no value of its own in the comparisons below, so it has to show
            // through the position, size, rotation or FlipX.
            case "flipped": _sprite.flipY = true; break;
            case "sprite swapped":
                _sprite.sprite = Sprite.Create(UIScene.Texture(50, 50), new Rect(0, 0, 50, 50), Vector2.Zero, 1f);
                break;
            case "reparented":
                var other = new GameObject("other").transform;
                other.position = new Vector3(400, 700, 0);
                // Passing false keeps the local (-160, -340), which under the new parent means
                // world (240, 360).
                _sprite.transform.SetParent(other, false);
                break;
        }

        // Must be read before the fresh copy is made, because that disables the original and runs
        // another frame.
        var kept = Quad();
        var fresh = FreshPlacement();
        // The copy's placement goes through world rotation and scale, the original's through its parent's matrix.
        Assert.True(Vector2.Distance(fresh.Position, kept.Position) < 1e-3f, $"{fresh.Position} != {kept.Position}");
        Assert.True(Vector2.Distance(fresh.Size, kept.Size) < 1e-3f, $"{fresh.Size} != {kept.Size}");
        Assert.Equal(fresh.RotationDegrees, kept.RotationDegrees, 3);
        Assert.Equal(fresh.FlipX, kept.FlipX);
        // Guards against a change that had no effect: both quads would then agree, yet still show
        // the starting placement.
        Assert.NotEqual((new Vector2(200, 980), new Vector2(100, 100), 0f, false), (kept.Position, kept.Size, kept.RotationDegrees, kept.FlipX));
    }

    /// <summary>The quad a renderer made this frame for the first time would get, from a copy of the sprite.</summary>
    private DrawCommand FreshPlacement()
    {
        var t = _sprite.transform;
        var copy = new GameObject("copy").AddComponent<SpriteRenderer>();
        copy.transform.position = t.position;
        copy.transform.rotation = t.rotation;
        // The copy has no parent, so it takes the accumulated world scale as its local one.
        copy.transform.localScale = t.lossyScale;
        copy.sprite = _sprite.sprite;
        copy.flipX = _sprite.flipX;
        copy.flipY = _sprite.flipY;
        // Only one of the two may be drawn while Quad runs. Afterwards the original is enabled
        // again and the copy destroyed.
        _sprite.enabled = false;
        var quad = Quad();
        _sprite.enabled = true;
        GameObject.Destroy(copy.gameObject);
        return quad;
    }

    [Fact]
    public void A_sprite_leaving_the_view_and_coming_back_is_culled_then_drawn()
    {
        // Far to the right of the visible width, so the frame must be empty and not repeat the
        // kept quad.
        _sprite.transform.position = new Vector3(2000, 300, 0);
        _scene.World.Step();
        Assert.Equal(0, _scene.World.Loop.Frame.Count);
        _sprite.transform.position = new Vector3(200, 300, 0);
        Assert.Equal(new Vector2(200, 980), Quad().Position);
    }

    [Fact]
    public void A_changed_sorting_order_reorders_sprites_after_steady_frames()
    {
        var other = _scene.SpriteAt("other", 400, 300);
        _scene.World.Step(2);
        // With equal sorting orders the hierarchy decides: the first sprite's parent comes before
        // "other".
        Assert.Equal([200f, 400f], Xs());

        _sprite.sortingOrder = 1;
        Assert.Equal([400f, 200f], Xs());
        // First in the hierarchy but with the higher order, "other" must still be drawn last,
        // since sorting order outranks hierarchy.
        other.transform.SetAsFirstSibling();
        other.sortingOrder = 2;
        Assert.Equal([200f, 400f], Xs());
    }

    /// <summary>
    /// Returns the x positions in draw order, and these identify the sprites because the two stand
    /// at 200 and 400.
    /// </summary>
    private float[] Xs()
    {
        _scene.World.Step();
        return _scene.World.Loop.Frame.Items.ToArray().Select(c => c.Position.X).ToArray();
    }
}
