/*
 * Pins down the edge rules of the math helpers: clamping, interpolation, float comparison,
 * rectangles, boxes, rays and the random generator. The scalar helpers run from one table of name,
 * result and expected value, while the other tests build a value and compare it with numbers
 * worked out by hand. The random generator is static state, so a sequence can be compared only
 * after it is seeded again.
 */
using System.Numerics;
using Engine;
using EngineRandom = Engine.Random;

namespace GameHost.Engine.Tests.Math;

public sealed class MathTypesTests
{
    /// <summary>
    /// The helpers run while this table is built; the test method only compares two numbers and
    /// prints the name of the failing row. SmoothStep at a quarter gives 3 * 0.0625 - 2 * 0.015625
    /// = 0.15625.
    /// </summary>
    public static TheoryData<string, float, float> MathfCases => new()
    {
        { "Clamp above", Mathf.Clamp(5, 0, 3), 3 },
        { "Clamp01 below", Mathf.Clamp01(-1), 0 },
        { "Lerp clamps t", Mathf.Lerp(0, 10, 2), 10 },
        { "InverseLerp", Mathf.InverseLerp(10, 20, 15), 0.5f },
        { "InverseLerp equal ends", Mathf.InverseLerp(3, 3, 7), 0 },
        { "MoveTowards stops at target", Mathf.MoveTowards(0, 1, 5), 1 },
        { "MoveTowards steps", Mathf.MoveTowards(0, -10, 2), -2 },
        { "SmoothStep middle", Mathf.SmoothStep(0, 10, 0.5f), 5 },
        { "SmoothStep quarter", Mathf.SmoothStep(0, 1, 0.25f), 0.15625f },
        { "Repeat", Mathf.Repeat(7.5f, 3), 1.5f },
        { "Repeat negative", Mathf.Repeat(-1, 3), 2 },
        { "PingPong up", Mathf.PingPong(1, 2), 1 },
        { "PingPong down", Mathf.PingPong(3, 2), 1 },
        { "Deg2Rad", 180 * Mathf.Deg2Rad, MathF.PI },
    };

    [Theory]
    [MemberData(nameof(MathfCases))]
    public void Mathf_helpers(string what, float actual, float expected) =>
        Assert.True(MathF.Abs(actual - expected) < 1e-5f, $"{what}: {actual} != {expected}");

    [Fact]
    public void Approximately_scales_with_magnitude()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // Half a unit at a million is one part in two million and passes, while 0.001 at 1 is one
        // part in a thousand and fails.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void Rect_contains_its_min_edge_but_not_its_max_edge()
    {
        var r = new Rect(10, 20, 100, 50);
        Assert.Equal(new Vector2(60, 45), r.center);
        Assert.Equal(new Vector2(110, 70), r.max);
        Assert.True(r.Contains(new Vector2(10, 20)));
        Assert.False(r.Contains(new Vector2(110, 45)));
        // A negative size runs backwards from the corner, here from (110, 70) to (10, 20), and
        // covers the same area.
        Assert.True(new Rect(110, 70, -100, -50).Contains(new Vector2(50, 50)));
    }

    [Fact]
    public void Bounds_encapsulate_points_and_boxes()
    {
        // The second argument is the full size, so 2 gives extents of 1.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(Vector3.One, b.extents);
        // Only the x maximum moves: x now spans -1 to 3, which puts the centre at 1.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.min);
        Assert.Equal(new Vector3(3, 1, 1), b.max);
        Assert.Equal(new Vector3(1, 0, 0), b.center);
        b.Encapsulate(new Bounds(new Vector3(0, 5, 0), Vector3.One));
        Assert.Equal(5.5f, b.max.Y);
        // Unlike Rect, a box contains its own maximum corner.
        Assert.True(b.Contains(new Vector3(3, 5.5f, 1)));
        Assert.False(b.Contains(new Vector3(3.1f, 0, 0)));
    }

    [Fact]
    public void Ray_directions_are_normalised_and_tiny_ones_become_zero()
    {
        var ray = new Ray(new Vector3(1, 0, 0), new Vector3(0, 10, 0));
        Assert.Equal(Vector3.UnitY, ray.direction);
        Assert.Equal(new Vector3(1, 3, 0), ray.GetPoint(3));
        Assert.Equal(Vector3.Zero, new Ray(Vector3.Zero, new Vector3(0.00001f, 0, 0)).direction);
        Assert.Equal(Vector2.Zero, new Ray2D(Vector2.One, new Vector2(0, 0.000005f)).direction);
        var ray2 = new Ray2D(Vector2.Zero, new Vector2(3, 4));
        // The length of (3, 4) is 5, so going 5 along the unit direction ends at (3, 4) again.
        Assert.Equal(new Vector2(0.6f, 0.8f), ray2.direction);
        Assert.Equal(new Vector2(3, 4), ray2.GetPoint(5));
    }

    [Fact]
    public void Random_repeats_after_seeding_and_stays_in_range()
    {
        EngineRandom.InitState(42);
        // ToArray draws the numbers now; left lazy, they would be drawn only after the second
        // seeding.
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)));
        for (var i = 0; i < 1000; i++)
        {
            var n = EngineRandom.Range(-3, 3);
            // The integer form excludes its upper bound, so 2 is the largest result; the float
            // form may return either end.
            Assert.InRange(n, -3, 2);
            Assert.InRange(EngineRandom.Range(2f, 4f), 2f, 4f);
            Assert.InRange(EngineRandom.value, 0f, 1f);
        }
        Assert.Equal(7, EngineRandom.Range(7, 7));
        // An empty or reversed range returns its first argument.
        Assert.Equal(7, EngineRandom.Range(7, 3));
        // The width of this range does not fit in an int, so a plain int subtraction inside Range
        // would overflow.
        Assert.InRange(EngineRandom.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }
}
