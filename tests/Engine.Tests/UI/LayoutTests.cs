/*
 * Builds small trees of boxes in a fresh scene, attaches layout groups and fitters, runs a single
 * world step and compares the resulting rectangles with sums worked out by hand. Sizes and
 * positions are read only after that step, since the step is what applies the groups. Placed turns
 * the engine's pivot-based, y-up rectangles into top-left, y-down numbers, so expectations read
 * like a page. The line-breaking theory needs no step: it calls TextLayout directly and checks the
 * slices it returns.
 */
using System.Numerics;
using Engine;

namespace GameHost.Engine.Tests.UI;

/// <summary>Layout groups, the content-size fitter and the line breaking of texts, headless.</summary>
public class LayoutTests : IDisposable
{
    private readonly UIScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>The child's rectangle as (left, top) from its parent's top-left (y down) and its size.</summary>
    private static (float X, float Y, float W, float H) Placed(RectTransform child)
    {
        // localPosition is the child's pivot measured from the parent's pivot, and a rect's x and
        // y are its lower-left corner measured from its own pivot. Subtracting the parent's edge
        // therefore cancels both pivots, and the result holds whatever pivots the two have.
        var parent = (RectTransform)child.parent!;
        var p = parent.rect;
        var r = child.rect;
        var left = child.localPosition.X + r.x - p.x;
        var top = p.y + p.height - (child.localPosition.Y + r.y + r.height);
        // Only the position is rounded; width and height must match exactly.
        return (MathF.Round(left), MathF.Round(top), r.width, r.height);
    }

    [Fact]
    public void AColumnStacksItsActiveChildrenAndTheFitterGrowsItToThem()
    {
        var column = _scene.Box("column", 100, 100, 300, 10).rectTransform;
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // The assertions fix the order of the vector: W is the top (a starts at 20), Y the bottom
        // (5 ends the height), and X and Z are the two sides, leaving 300 - 10 - 10 = 280 for the
        // stretched children.
        group.padding = new Vector4(10, 5, 10, 20);
        group.spacing = 8;
        group.stretchAcross = true;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentFitMode.PreferredSize;
        var a = _scene.Box("a", 0, 0, 50, 40, column).rectTransform;
        var hidden = _scene.Box("hidden", 0, 0, 50, 999, column).rectTransform;
        // An inactive child must add neither its height nor a gap: b starts at 20 + 40 + 8 = 68,
        // while counting the hidden box would push it down by another 999 + 8.
        hidden.gameObject.SetActive(false);
        var b = _scene.Box("b", 0, 0, 50, 60, column).rectTransform;

        _scene.World.Step();

        Assert.Equal((10f, 20f, 280f, 40f), Placed(a));
        Assert.Equal((10f, 68f, 280f, 60f), Placed(b));
        Assert.Equal(20 + 40 + 8 + 60 + 5, column.rect.height);
    }

    /// <summary>
    /// The two children and the gap take 50 + 20 + 50 = 120 of 400, leaving 280 across, and 100 -
    /// 40 = 60 down. Centre alignment gives half of each, (140, 30), and lower right gives all of
    /// it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 140f, 30f)]
    [InlineData(TextAnchor.LowerRight, 280f, 60f)]
    public void ARowAlignsItsChildrenInTheRoomLeft(TextAnchor alignment, float firstX, float firstY)
    {
        var row = _scene.Box("row", 0, 0, 400, 100).rectTransform;
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 20;
        group.childAlignment = alignment;
        var a = _scene.Box("a", 0, 0, 50, 40, row).rectTransform;
        var b = _scene.Box("b", 0, 0, 50, 40, row).rectTransform;

        _scene.World.Step();

        Assert.Equal((firstX, firstY, 50f, 40f), Placed(a));
        Assert.Equal((firstX + 70f, firstY, 50f, 40f), Placed(b));
    }

    [Fact]
    public void AGridFillsRowsOfItsColumnsAndNestedGroupsAreSizedFirst()
    {
        var outer = _scene.Box("outer", 0, 0, 500, 10).rectTransform;
        outer.gameObject.AddComponent<VerticalLayoutGroup>();
        outer.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentFitMode.PreferredSize;
        var grid = _scene.Box("grid", 0, 0, 500, 10, outer).rectTransform;
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(100, 50);
        layout.spacing = new Vector2(10, 10);
        layout.constraintCount = 3;
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentFitMode.PreferredSize;
        // The cells' own 1 x 1 size must lose to cellSize. With three columns, cell 4 lands in
        // column 1 of row 1, at 1 * (100 + 10) = 110 and 50 + 10 = 60.
        var cells = Enumerable.Range(0, 5).Select(i => _scene.Box($"cell{i}", 0, 0, 1, 1, grid).rectTransform).ToArray();

        _scene.World.Step();

        Assert.Equal((220f, 0f, 100f, 50f), Placed(cells[2]));
        Assert.Equal((110f, 60f, 100f, 50f), Placed(cells[4]));
        Assert.Equal(110f, grid.rect.height);
        // Two rows make 50 + 10 + 50 = 110. The outer box reaches it in the same step only if the
        // grid was sized first; otherwise it would have measured the grid's initial 10.
        Assert.Equal(110f, outer.rect.height);
    }

    [Theory]
    // The estimate: 0.55 of the size a letter, 0.3 a space; at size 10, "aaaa" is 22 pixels wide.
    [InlineData("aaaa aaaa aaaa", 50f, new[] { "aaaa aaaa", "aaaa" })]
    [InlineData("aaaaaaaaaaaa", 30f, new[] { "aaaaa", "aaaaa", "aa" })]
    [InlineData("a<color=#ff0000>aaa</color> aaaa", 30f, new[] { "a<color=#ff0000>aaa</color>", "aaaa" })]
    [InlineData("one\ntwo", 1000f, new[] { "one", "two" })]
    [InlineData("a <color=bad>", float.PositiveInfinity, new[] { "a <color=bad>" })]
    public void LinesBreakBetweenWordsInsideLongWordsAndAtNewLinesAndTagsTakeNoRoom(string text, float width, string[] expected)
    {
        var lines = new List<TextLayout.Line>();
        TextLayout.Lines(text, 10f, width, richText: true, lines);
        // Start and End index the source text, so tags stay inside the slices, while the space or
        // newline at a break belongs to neither line. With letters of 5.5 and spaces of 3, two
        // words take 22 + 3 + 22 = 47 of 50, and five letters take 27.5 of 30.
        Assert.Equal(expected, lines.Select(l => text[l.Start..l.End]));
        Assert.All(lines, l => Assert.True(l.Width <= width, $"{l.Width} > {width}"));
    }
}
