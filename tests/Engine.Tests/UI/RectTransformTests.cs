/*
 * Checks the arithmetic that ties anchors, offsets, size delta, pivot and anchored position to a
 * rectangle and its place in the parent. Most cases hang a child under the same 400 x 200 parent,
 * set some of these properties and read the others back. Apart from the canvas case, values are
 * read without a world step, so they have to be current as soon as a property changes. The canvas
 * case steps the world after changing the screen size, before reading the corners.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A 400 x 200 parent with its pivot in the centre, so its rectangle spans (-200, -100) to (200, 100).</summary>
    private static RectTransform Parent()
    {
        var rt = new GameObject("parent").AddComponent<RectTransform>();
        // With both anchors on one point there is no stretch, so sizeDelta is the full size.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(400, 200);
        return rt;
    }

    private static RectTransform Child(RectTransform parent)
    {
        var go = new GameObject("child");
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local layout values, so the child is placed by its anchors
        // instead of holding its world position.
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>
    /// A row holds a name, the setup, then the expected rect, sizeDelta and anchoredPosition. The
    /// rect is measured from the child's own pivot. In the first row the edges are x = -200 + 10 =
    /// -190 and 200 - 30 = 170, so the width is 360, sizeDelta.x is -30 - 10 = -40, and the centre
    /// sits at -10.
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, Rect, Vector2, Vector2> Layouts => new()
    {
        {
            "stretched with offsets",
            rt => { rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.offsetMin = new(10, 20); rt.offsetMax = new(-30, -40); },
            new Rect(-180, -70, 360, 140), new(-40, -60), new(-10, -10)
        },
        {
            "point anchor with size delta",
            rt => { rt.anchorMin = rt.anchorMax = new(1, 1); rt.sizeDelta = new(50, 20); rt.anchoredPosition = new(-25, -10); },
            new Rect(-25, -10, 50, 20), new(50, 20), new(-25, -10)
        },
        {
            "point anchor, pivot at the lower-left",
            rt => { rt.anchorMin = rt.anchorMax = new(0, 0); rt.pivot = Vector2.Zero; rt.sizeDelta = new(50, 20); rt.anchoredPosition = new(5, 5); },
            new Rect(0, 0, 50, 20), new(50, 20), new(5, 5)
        },
        {
            "horizontal stretch, fixed height",
            rt => { rt.anchorMin = new(0, 0.5f); rt.anchorMax = new(1, 0.5f); rt.sizeDelta = new(-100, 30); },
            new Rect(-150, -15, 300, 30), new(-100, 30), new(0, 0)
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Lays_out_inside_the_parent(string name, Action<RectTransform> setup, Rect expectedRect, Vector2 expectedSizeDelta, Vector2 expectedAnchoredPosition)
    {
        // The child is parented before the setup runs, because the offsets and stretched sizes
        // depend on the parent's rectangle.
        var child = Child(Parent());
        setup(child);

        Assert.True(expectedRect == child.rect, $"{name}: rect {child.rect}");
        Assert.Equal(expectedSizeDelta, child.sizeDelta);
        Assert.Equal(expectedAnchoredPosition, child.anchoredPosition);
    }

    [Fact]
    public void Offsets_size_delta_and_anchored_position_stay_consistent()
    {
        var rt = Child(Parent());
        // The anchors span half the parent's width and all of its height, 200 x 200. The offsets
        // then leave 200 - 4 - 8 = 188 by 200 - 6 - 10 = 184.
        rt.anchorMin = new(0.25f, 0f);
        rt.anchorMax = new(0.75f, 1f);
        rt.pivot = new(0.2f, 0.7f);
        rt.offsetMin = new(4, 6);
        rt.offsetMax = new(-8, -10);

        var near = new Vector2Comparer();
        Assert.Equal(new Vector2(4, 6), rt.offsetMin, near);
        Assert.Equal(new Vector2(-8, -10), rt.offsetMax, near);
        Assert.Equal(rt.offsetMax - rt.offsetMin, rt.sizeDelta, near);
        Assert.Equal(new Vector2(188, 184), rt.rect.size, near);

        rt.sizeDelta = new(0, 0);
        // The pivot stays put; growing by (12, 16) moves the lower-left corner by the pivot's share of that.
        Assert.Equal(new Vector2(4 - 12 * 0.2f, 6 - 16 * 0.7f), rt.offsetMin, near);
        // A zero sizeDelta means the rectangle is exactly as large as the anchor span, so both
        // offsets must be the same shift, here (1.6, -5.2).
        Assert.Equal(rt.offsetMin, rt.offsetMax, near);
    }

    [Fact]
    public void Changing_the_pivot_keeps_the_anchored_position_and_moves_the_rectangle()
    {
        var rt = Child(Parent());
        rt.sizeDelta = new(100, 50);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-50, -25, 0), corners[0]);

        // The pivot moves to the upper-left corner while its anchored point stays at the parent's
        // centre, so the rectangle now extends right and down from there. Corner 0 is the lower
        // left and corner 2 the upper right.
        rt.pivot = new(0, 1);

        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, -50, 0), corners[0]);
        Assert.Equal(new Vector3(100, 0, 0), corners[2]);
    }

    [Fact]
    public void Children_follow_when_the_parent_resizes_or_the_child_moves_to_another_parent()
    {
        var parent = Parent();
        var child = Child(parent);
        child.anchorMin = child.anchorMax = Vector2.One;
        child.sizeDelta = new(20, 20);
        child.anchoredPosition = new(-10, -10);
        var grandchild = Child(child);
        grandchild.anchorMin = Vector2.Zero;
        grandchild.anchorMax = Vector2.One;
        grandchild.sizeDelta = Vector2.Zero;

        // The parent's upper-right corner moves to (300, 200), which puts the child at (290, 190).
        // The stretched grandchild shares the child's centre and must follow through two levels.
        parent.sizeDelta = new(600, 400);

        Assert.Equal(new Vector3(290, 190, 0), child.position);
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
        Assert.Equal(new Vector3(290, 190, 0), grandchild.position);

        var other = new GameObject("other").AddComponent<RectTransform>();
        other.sizeDelta = new(100, 100);
        child.SetParent(other, false);

        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
        // The new parent's corner is at (50, 50), and the unchanged anchored position of -10 gives
        // 40.
        Assert.Equal(new Vector2(40, 40), new Vector2(child.localPosition.X, child.localPosition.Y));
    }

    [Fact]
    public void A_root_rectangle_is_laid_out_against_the_screen_and_follows_its_size()
    {
        Screen.width = 720;
        Screen.height = 1280;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var panel = Child(canvas.rectTransform);
        // Anchored along the top edge with the pivot on top, the panel is a full-width strip
        // hanging 100 down, from 1280 to 1180. A sizeDelta.x of 0 makes its width follow the
        // screen.
        panel.anchorMin = new(0, 1);
        panel.anchorMax = new(1, 1);
        panel.pivot = new(0.5f, 1);
        panel.sizeDelta = new(0, 100);
        _world.Step();

        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 1180, 0), corners[0]);
        Assert.Equal(new Vector3(720, 1280, 0), corners[2]);

        Screen.width = 1080;
        Screen.height = 1920;
        // The canvas takes up the new screen size during a step, so the corners are read only
        // after it.
        _world.Step();

        panel.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 1820, 0), corners[0]);
        Assert.Equal(new Vector3(1080, 1920, 0), corners[2]);
    }

    [Fact]
    public void Position_set_through_the_transform_shows_in_the_anchored_position()
    {
        var rt = Child(Parent());
        rt.anchorMin = rt.anchorMax = new(0, 0);

        // The anchor is the parent's lower-left corner at (-200, -100), so this local position
        // lies (50, 50) away from it. The depth has no anchored counterpart and must be kept as
        // set.
        rt.localPosition = new Vector3(-150, -50, 3);

        Assert.Equal(new Vector2(50, 50), rt.anchoredPosition);
        Assert.Equal(3f, rt.localPosition.Z);
    }

    [Fact]
    public void Corners_need_four_slots()
    {
        var rt = Parent();
        Assert.Throws<ArgumentException>(() => rt.GetWorldCorners(new Vector3[3]));
    }

    /// <summary>
    /// Allows for rounding in chained float arithmetic. The hash is constant because vectors that
    /// count as equal here can differ in their bits, and equal items must share a hash.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
