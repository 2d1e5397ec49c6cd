/*
 * Checks how small host structs such as vectors, rays, bounds and colours cross into Lua as packed
 * userdata blocks and come back. The script-level tests put values or a Counter fixture into the
 * globals of a fresh ScriptEnv, run a chunk with DoString and compare what it returns. Lua floats
 * arrive as double and integers as long, so the expected literals must have exactly those types.
 * The last two tests work on the raw Lua stack through PackedValue, where index -1 is the top, and
 * clear it with lua_settop when done.
 */
using System.Numerics;
using Engine;
using GameHost.Scripting.Tests.Fixtures;
using Scripting;

namespace GameHost.Scripting.Tests;

public class PackedValueTests
{
    [Fact]
    public void Vectors_round_trip_as_packed_blocks_and_tables()
    {
        using var env = new ScriptEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        // The first Scale gets a table and the second the block the first returned, so both
        // argument forms are covered. v is (2, 4, 6) and w is half of it, (1, 2, 3); the table {x
        // = 4} leaves y and z at 0.
        object?[] r = env.DoString(@"
            local v = c:Scale({x = 1, y = 2, z = 3}, 2)
            local w = c:Scale(v, 0.5)
            local partial = c:Scale({x = 4}, 1)
            return v.x, v.y, v.z, w.z, partial.x, partial.y, partial.z, tostring(w)");
        Assert.Equal(new object?[] { 2.0, 4.0, 6.0, 3.0, 4.0, 0.0, 0.0, "(1, 2, 3)" }, r);
        env.Global.Set("p", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), env.Global.Get<Vector3>("p"));
    }

    [Fact]
    public void A_block_of_another_kind_is_an_invalid_userdata_error()
    {
        using var env = new ScriptEnv();
        env.Global.Set("c", new Counter());
        env.Global.Set("v2", new Vector2(1, 2));
        // v2 is a packed block too, so the conversion has to compare the kind and not just see a
        // userdata. Nil is no block at all and gets the other message, which names the expected
        // type and what came instead.
        var e = Assert.Throws<ScriptError>(() => env.DoString("c:Scale(v2, 1)"));
        Assert.Contains("invalid userdata for Vector3", e.Message);
        Assert.Contains("Vector3 expected, got nil", Assert.Throws<ScriptError>(() => env.DoString("c:Scale(nil, 1)")).Message);
    }

    [Fact]
    public void Component_writes_update_the_block_in_place()
    {
        using var env = new ScriptEnv();
        env.Global.Set("v", new Vector3(1, 2, 3));
        // Assigning a userdata in Lua copies only the reference, so the write through other shows
        // through v. rawequal proves they are one object, which == alone would not, since blocks
        // compare by value.
        object?[] r = env.DoString("local other = v other.x = 10 return v.x, v == other, rawequal(v, other)");
        Assert.Equal(new object?[] { 10.0, true, true }, r);
        Assert.Equal(new Vector3(10, 2, 3), env.Global.Get<Vector3>("v"));
        Assert.Contains("Vector3 has no field 'q'", Assert.Throws<ScriptError>(() => env.DoString("v.q = 1")).Message);
    }

    [Fact]
    public void Vector_arithmetic_and_equality()
    {
        using var env = new ScriptEnv();
        env.Global.Set("a", new Vector3(1, 2, 3));
        env.Global.Set("b", new Vector3(1, 1, 1));
        // s.z is 3 + 1, d.y is (2 - 1) * 2 and q.x is 2 * 1 / 4. The brackets in (-a).x matter
        // because indexing binds tighter than the minus. a + b - b is a new block, so its equality
        // with a comes from the components.
        object?[] r = env.DoString("local s = a + b local d = (a - b) * 2 local q = 2 * b / 4 return s.z, d.y, q.x, (-a).x, a == a + b - b, a == b");
        Assert.Equal(new object?[] { 4.0, 2.0, 0.5, -1.0, true, false }, r);
    }

    [Fact]
    public void Rays_normalise_their_direction_and_bounds_default_missing_halves_to_zero()
    {
        using var env = new ScriptEnv();
        env.Global.Set("c", new Counter());
        // Directions are scaled to length 1: {z = 2} gives z = 1 and (3, 4) gives y = 4 / 5. A
        // direction of length 0.000001 is too short to scale and becomes zero. Assigning {y = 5}
        // to the field of an existing ray normalises as well.
        object?[] r = env.DoString(@"
            local ray = c:PassRay({origin = {x = 1}, direction = {z = 2}})
            local tiny = c:PassRay({direction = {x = 0.000001}})
            local r2 = c:PassRay2D({direction = {x = 3, y = 4}})
            local b = c:PassBounds({center = {x = 1, y = 2, z = 3}})
            local packed = c:PassRay(ray)
            packed.direction = {y = 5}
            return ray.direction.z, ray.origin.x, tiny.direction.x, r2.direction.y, b.center.z, b.extents.x, b.extents.y, packed.direction.y");
        // The float 0.8 widened to double is not the double 0.8, so a result within 1e-6 of it is
        // replaced by 0.8f before the exact comparison.
        Assert.Equal(new object?[] { 1.0, 1.0, 0.0, 0.8f, 3.0, 0.0, 0.0, 1.0 },
            r.Select(o => o is double d && Math.Abs(d - 0.8) < 1e-6 ? (object)0.8f : o).ToArray());
        // The constructor takes a centre and a full size, while scripts read half sizes: (2, 4, 6)
        // becomes extents of (1, 2, 3).
        env.Global.Set("b", new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)));
        Assert.Equal(new object?[] { 3.0, "Bounds((1, 1, 1), (1, 2, 3))" }, env.DoString("return b.extents.z, tostring(b)"));
        Assert.Equal(new Bounds(new Vector3(1, 1, 1), new Vector3(2, 4, 6)), env.Global.Get<Bounds>("b"));
    }

    [Fact]
    public void Registered_packed_types_have_constructors_statics_and_methods()
    {
        using var env = new ScriptEnv();
        // Calling the type table constructs a value. Instance fields have lower-case names in
        // scripts, so v.X is nil, while the static UnitZ keeps its host spelling.
        object?[] r = env.DoString(@"
            local V = Host.Game.Vector3
            local v = V(3, 4, 0)
            return v:Length(), V.Dot(v, V(1, 0, 0)), Host.Game.VectorMath.Up().y, v.X, V.UnitZ.z");
        Assert.Equal(new object?[] { 5.0, 3.0, 1.0, null, 1.0 }, r);
    }

    [Fact]
    public void Methods_that_change_a_packed_value_write_it_back_and_its_property_reads_work_like_fields()
    {
        using var env = new ScriptEnv();
        // The box starts as -1 to 1 on each axis. Taking in x = 3 makes it -1 to 3, hence centre
        // 1, size 4 and extents 2. alias sees the change because the method's result is written
        // back into the same block. Unknown names read as nil, and so does an instance property
        // asked of the type table.
        object?[] r = env.DoString(@"
            local V = Host.Game.Vector3
            local b = Host.Game.Bounds(V(0, 0, 0), V(2, 2, 2))
            local alias = b
            b:Encapsulate(V(3, 0, 0))
            local fromTable = Host.Game.Bounds.size
            return alias.max.x, b.center.x, b.size.x, b.min.x, b.extents.x, b.nope, b:Contains(V(2.5, 0, 0)), fromTable");
        Assert.Equal(new object?[] { 3.0, 1.0, 4.0, -1.0, 2.0, null, true, null }, r);
    }

    [Fact]
    public void Colors_use_rgba_fields()
    {
        using var env = new ScriptEnv();
        env.Global.Set("c", new Counter());
        object?[] r = env.DoString("local t = c:Tint({r = 1, g = 0.5, b = 0.25}) return t.r, t.g, t.b, t.a");
        Assert.Equal(new object?[] { 1.0, 0.5, 0.25, 0.5 }, r);
    }

    [Fact]
    public void Array_elements_read_and_write_one_element()
    {
        using var env = new ScriptEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        // Indices are the host's, counted from zero, so Colors[3] here is c.Colors[3] in C#. An
        // element accepts a table or a packed block.
        env.DoString("c.Colors[3] = {r = 0.1, g = 0.2, b = 0.3, a = 0.4} c.Points[1] = c:Scale({x = 1, y = 1, z = 1}, 3)");
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), c.Colors[3]);
        Assert.All(new[] { 0, 1, 2, 4 }, i => Assert.Equal(default, c.Colors[i]));
        Assert.Equal(new Vector3(3, 3, 3), c.Points[1]);
        Assert.Equal(new object?[] { 0.2f, 5L, 2L }, env.DoString("return c.Colors[3].g, #c.Colors, c.Points.Length").Select(o => o is double d ? (object)(float)d : o).ToArray());
        // The array has five elements, so 5 is the first index past the end.
        Assert.Contains("out of range", Assert.Throws<ScriptError>(() => env.DoString("c.Colors[5] = {}")).Message);
        Assert.Contains("invalid userdata for Color", Assert.Throws<ScriptError>(() => env.DoString("c.Colors[0] = c.Points[0]")).Message);
        // The refused assignment must leave the element as it was.
        Assert.Equal(default, c.Colors[0]);
    }

    [Fact]
    public unsafe void Update_writes_only_blocks_of_its_kind()
    {
        using var env = new ScriptEnv();
        IntPtr L = env.State;
        PackedValue.Push(L, new Vector3(1, 2, 3));
        Assert.True(PackedValue.Update(L, -1, new Vector3(4, 5, 6)));
        Assert.True(PackedValue.TryRead(L, -1, out Vector3 v));
        Assert.Equal(new Vector3(4, 5, 6), v);
        Assert.False(PackedValue.Update(L, -1, new Vector2(1, 1)));
        Assert.Equal("invalid userdata for Vector2", PackedValue.UpdateError(L, -1, PackedKind.Vector2));
        // The 3 in the message below is Lua's type code for a number, not the value pushed here.
        LuaApi.lua_pushinteger(L, 3);
        Assert.False(PackedValue.Update(L, -1, new Vector3()));
        Assert.Equal("try to update a data with lua type:3", PackedValue.UpdateError(L, -1, PackedKind.Vector3));
        LuaApi.lua_settop(L, 0);
    }

    [Fact]
    public void Packed_values_allocate_nothing_on_the_host_when_pushed_and_read()
    {
        using var env = new ScriptEnv();
        IntPtr L = env.State;
        // A first run gets one-time allocations out of the way before the measurement starts.
        PushAndRead(L, 10);
        // Field reads and writes, arithmetic and comparison from a script cross the binding too.
        env.Global.Set("v0", new Vector3(1, 2, 3));
        // On its first pass v is still the block of v0, so the write to v.y lands there; after
        // that v is a new block each time. v * 2 + v triples the value, so the floats reach
        // infinity long before pass 1000, which is harmless as only allocations are checked.
        object?[] loops = env.DoString(@"
          local function run(n)
            local v = v0
            for i = 1, n do v.y = v.x + v.z; v = v * 2 + v; local same = v == v end
          end
          return function() run(10) end, function() run(1000) end");
        var warm = ((ScriptFunction)loops[0]!).Cast<Action>();
        var script = ((ScriptFunction)loops[1]!).Cast<Action>();
        warm();
        // The counter belongs to this thread, so work on other threads does not disturb it. The
        // delegates are made and warmed up before this point, because anything allocated from here
        // on fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PushAndRead(L, 1000);
        script();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Clears the stack on each pass, so it does not grow with n.
    /// </summary>
    private static void PushAndRead(IntPtr L, int n)
    {
        for (int i = 0; i < n; i++)
        {
            PackedValue.Push(L, new Vector3(i, 1, 2));
            PackedValue.TryRead(L, -1, out Vector3 _);
            PackedValue.Update(L, -1, new Vector3(0, 0, i));
            LuaApi.lua_settop(L, 0);
        }
    }
}
