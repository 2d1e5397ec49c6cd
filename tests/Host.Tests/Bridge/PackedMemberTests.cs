/*
 * Evaluates one Lua expression per row on vectors, colours, bounds, rays and a quaternion, and
 * checks both its value and that ten thousand evaluations allocate no managed memory. The chunk
 * returns three functions: one gives the value as text, one warms up and one is the measured loop.
 */
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>Methods and computed properties of packed values run on the block itself, without the managed heap.</summary>
public class PackedMemberTests
{
    /// <summary>
    /// b has its centre at x = 2 and size 4, so max.x is 2 + 2 = 4; it ends at y = 2, so v3 with y
    /// = 4 lies outside. The rays' directions have lengths 2 and 3 but are normalised, so
    /// GetPoint(1) moves by just 1.
    /// </summary>
    [Theory]
    [InlineData("v3:Length()", "5.0")]
    [InlineData("v3:LengthSquared() + v2:LengthSquared()", "30.0")]
    [InlineData("c:Equals(c)", "true")]
    [InlineData("c:Equals(E.Color(1, 0, 0, 1))", "false")]
    [InlineData("b.max.x", "4.0")]
    [InlineData("b.size.y", "4.0")]
    [InlineData("b:Intersects(o)", "true")]
    [InlineData("b:Contains(v3)", "false")]
    [InlineData("ray:GetPoint(1).z", "1.0")]
    [InlineData("ray2d:GetPoint(1).x", "2.0")]
    [InlineData("q:Length()", "1.0")]
    [InlineData("v3.x", "3.0")]
    [InlineData("(v3 + v3).y", "8.0")]
    public void Members_of_packed_values_allocate_nothing(string expression, string expected)
    {
        using var env = ScriptFixture.NewEnv();
        // With two dollar signs only double braces insert a value, so single braces stay free for
        // Lua.
        var fns = env.DoString($$"""
            local E = Host.Engine
            local v3, v2, c = E.Vector3(3, 4, 0), E.Vector2(1, 2), E.Color(0.5, 0.25, 1, 1)
            local b, o = E.Bounds(E.Vector3(2, 0, 0), E.Vector3(4, 4, 4)), E.Bounds(E.Vector3(3, 1, 0), E.Vector3(1, 1, 1))
            local ray, ray2d = E.Ray(E.Vector3(0, 0, 0), E.Vector3(0, 0, 2)), E.Ray2D(E.Vector2(1, 1), E.Vector2(3, 0))
            local q = E.Quaternion(0, 0, 0, 1)
            local function once() return {{expression}} end
            local function run(n) for i = 1, n do once() end end
            return function() return tostring(once()) end, function() run(10) end, function() run(10000) end
            """);
        using var value = (ScriptFunction)fns[0]!;
        var warm = ((ScriptFunction)fns[1]!).Cast<Action>();
        var loop = ((ScriptFunction)fns[2]!).Cast<Action>();
        warm();
        // The loop runs once unmeasured, so that one-time costs such as compiling and first
        // lookups fall outside the count.
        loop();

        // The counter covers the current thread only, so the loop must run on this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The value is fetched after the measurement, because Call returns an array and would add
        // to the count.
        Assert.Equal(expected, value.Call()[0]);
        Assert.Equal(0, allocated);
    }
}
