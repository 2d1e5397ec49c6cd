/*
 * Runs Lua chunks against exported fixture classes and checks what crosses the border between
 * scripts and the host: constructors, overloads, properties, errors, object identity, bytes, enums
 * and references. A test usually creates its own ScriptEnv, runs a chunk with DoString and
 * compares the returned values, in which Lua integers arrive as long and floats as double. Values
 * go the other way through env.Global. Tests of nested calls also compare the Lua stack height
 * before and after, since a slot left behind by a failed call would otherwise go unnoticed. The
 * fixtures sit under Host.Game and Host.LuaUtil in scripts, whatever their C# namespace is.
 */
using System.Numerics;
using Engine;
using GameHost.Scripting.Tests.Fixtures;
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for state
/// shared by the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public class BindingTests
{
    /// <summary>
    /// The constructor is picked by the argument: none gives 0, the number 5 gives 5, and the
    /// string gives Name "n" with Value 3. Repeated lookups yield the same class table, and an
    /// unknown name reads as nil instead of raising an error.
    /// </summary>
    [Fact]
    public void Classes_are_reached_by_namespace_and_constructed_by_calling_the_class_table()
    {
        using var env = new ScriptEnv();
        object?[] r = env.DoString(@"
            local C = Host.Game.Counter
            local a, b, c = C(), C(5), C('n')
            return a.Value, b.Value, c.Value, c.Name, C.MAX, Host.Game.Counter == C, Host.Nope")
;
        Assert.Equal(new object?[] { 0L, 5L, 3L, "n", 99L, true, null }, r);
    }

    /// <summary>
    /// Registered by hand in one environment only, so that its presence elsewhere would show up as
    /// a leak.
    /// </summary>
    private sealed class LateClass;

    [Fact]
    public void A_class_added_to_an_environment_in_use_is_its_own()
    {
        using var first = new ScriptEnv();
        // Puts the environment to use first, so that AddClass is tested on one that has already
        // resolved a class.
        first.DoString("return Host.Game.Counter.MAX");
        first.Translator.AddClass(typeof(LateClass), "Late", "Thing", static b => b.Constant("answer", 42));
        first.Translator.AddExtension(typeof(LateClass), static b => b.Constant("more", 7));
        // The first access from a script builds the class, with the extension's members merged in:
        // 42 + 7 = 49. Extensions therefore have to be added before that access; the next call
        // comes after it and throws.
        Assert.Equal(49L, first.DoString("return Host.Late.Thing.answer + Host.Late.Thing.more")[0]);
        var e = Assert.Throws<InvalidOperationException>(() => first.Translator.AddExtension(typeof(LateClass), static b => b.Constant("x", 1)));
        Assert.Equal("Late.Thing is already built", e.Message);

        using var second = new ScriptEnv();
        Assert.Equal(new object?[] { null, 99L }, second.DoString("return Host.Late, Host.Game.Counter.MAX"));
    }

    /// <summary>
    /// Lua treats 1 and 'true' as true in a condition, but the binding refuses both instead of
    /// converting them. Nil counts as false, so assigning nil clears the property and a missing
    /// table key reads as false.
    /// </summary>
    [Fact]
    public void A_bool_is_read_only_from_a_boolean_or_nil()
    {
        using var env = new ScriptEnv();
        var r = env.DoString("""
            local c = Host.Game.Counter(1)
            c.Enabled = true
            local on = c.Enabled
            c.Enabled = nil
            local _, number = pcall(function() c.Enabled = 1 end)
            local _, text = pcall(function() c.Enabled = 'true' end)
            t = { one = 1, yes = 'yes', no = false }
            return on, c.Enabled, number, text
            """);

        Assert.Equal(true, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("bad argument #1 to 'Enabled' (boolean expected, got number)", (string)r[2]!);
        Assert.Contains("bad argument #1 to 'Enabled' (boolean expected, got string)", (string)r[3]!);
        var t = env.Global.Get<ScriptTable>("t")!;
        Assert.Throws<InvalidCastException>(() => t.Get<bool>("one"));
        Assert.Throws<InvalidCastException>(() => t.Get<bool>("yes"));
        Assert.False(t.Get<bool>("no"));
        Assert.False(t.Get<bool>("missing"));
    }

    /// <summary>
    /// Expected texts are matched as fragments. A constructor mismatch gives one general message,
    /// as does a call to Describe that fits no overload, while Add and Keep name the argument's
    /// position, the expected type and the type received. An argument left out is not the same as
    /// nil: Listener() is refused here, although Listener(nil) is accepted by a test below. The
    /// two-line chunk shows that the reported line is that of the assignment.
    /// </summary>
    [Theory]
    [InlineData("Host.Game.NoCtor()", "Game.NoCtor does not have a constructor!")]
    [InlineData("Host.LuaUtil()", "LuaUtil does not have a constructor!")]
    [InlineData("Host.Game.Counter(true)", "invalid arguments to Game.Counter constructor!")]
    [InlineData("Host.Game.Thing(1)", "invalid arguments to Game.Thing constructor!")]
    [InlineData("Host.Game.Listener(1)", "invalid arguments to Game.Listener constructor!")]
    [InlineData("Host.Game.Listener({})", "invalid arguments to Game.Listener constructor!")]
    [InlineData("Host.Game.Listener()", "invalid arguments to Game.Listener constructor!")]
    [InlineData("Host.Game.Listener(nil, 2)", "invalid arguments to Game.Listener constructor!")]
    [InlineData("Host.Game.Label(1, nil)", "invalid arguments to Game.Label constructor!")]
    [InlineData("Host.Game.Label('a', 1)", "invalid arguments to Game.Label constructor!")]
    [InlineData("Host.Game.Counter(1):Describe(true)", "invalid arguments to Game.Counter.Describe!")]
    [InlineData("Host.LuaUtil.SetPositionTF(Host.Game.Counter())", "invalid arguments to LuaUtil.SetPositionTF!")]
    [InlineData("Host.Game.Counter(1):Add(1, nil, 3)", "bad argument #2 to 'Add' (number expected, got nil)")]
    [InlineData("Host.Game.Counter(1):Add(1, 2, {})", "bad argument #3 to 'Add' (number expected, got table)")]
    [InlineData("Host.Game.Counter(1).Add(nil, 1, 2, 3)", "calling 'Add' on bad self (Game.Counter expected, got nil)")]
    [InlineData("Host.Game.Counter(1):Keep(Host.Game.Counter())", "bad argument #1 to 'Keep' (Game.Thing expected, got Game.Counter)")]
    [InlineData("Host.Game.Counter(1).Value = 'x'", "bad argument #1 to 'Value' (number expected, got string)")]
    [InlineData("Host.Game.Counter(1).Nope = 1", "[string \"chunk\"]:1: Game.Counter has no writable member 'Nope'")]
    [InlineData("Host.Game.Counter.Nope = 1", "[string \"chunk\"]:1: Game.Counter has no writable member 'Nope'")]
    [InlineData("local c = Host.Game.Counter(1)\nc[true] = 1", "[string \"chunk\"]:2: Game.Counter has no writable member 'true'")]
    [InlineData("Host.LuaUtil.SetPositionTF(Host.Game.Thing(), 1, 2)", "invalid arguments to LuaUtil.SetPositionTF!")]
    [InlineData("Host.Game.Vector3(1, '2', 3)", "invalid arguments to Game.Vector3 constructor!")]
    [InlineData("Host.Game.Vector3(1, 2, 3, 4)", "invalid arguments to Game.Vector3 constructor!")]
    [InlineData("Host.Game.Counter(1):Secret()", "attempt to call a nil value (method 'Secret')")]
    public void Binding_errors_use_the_fixed_texts(string chunk, string expected)
    {
        using var env = new ScriptEnv();
        var e = Assert.Throws<ScriptError>(() => env.DoString(chunk));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Readers_and_writers_a_script_swapped_in_are_called_as_functions()
    {
        using var env = new ScriptEnv();
        // Reaches the reader and writer tables as upvalues of the metatable's functions, so the
        // test depends on their positions: 2 in __index and 1 in __newindex. The replaced reader
        // receives the object as self, the replaced writer stores 5 in a global, and string.len
        // used as a reader fails because its argument is a userdata, not a string.
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter(3)
            local mt = debug.getmetatable(c)
            local _, getters = debug.getupvalue(mt.__index, 2)
            local _, setters = debug.getupvalue(mt.__newindex, 1)
            getters.Value = function(self) return 'read ' .. tostring(self == c) end
            getters.Name = string.len
            setters.Value = function(self, v) rawset(_G, 'written', v) end
            c.Value = 5
            local ok, e = pcall(function() return c.Name end)
            return c.Value, written, ok, e:find('bad argument #1', 1, true) ~= nil");
        Assert.Equal(new object?[] { "read true", 5L, false, true }, r);
    }

    [Fact]
    public void Vector_components_are_read_and_vectors_made_from_numbers_like_any_other()
    {
        using var env = new ScriptEnv();
        // Components read as floats even when whole, so -2 comes back as -2.0. Names that are not
        // components (w, xy, the index 1) read as nil. V(2) equals V(2, 2, 2), and equality
        // compares values, since these are two separate vectors. The last call tries to put the
        // vector metatable on a file handle and must be refused, because its functions expect a
        // host value behind the userdata.
        object?[] r = env.DoString(@"
            local V = Host.Game.Vector3
            local v = V(1.5, -2, 3)
            local okLight, eLight = pcall(debug.setmetatable, io.stdout, debug.getmetatable(v))
            return v.x, v.y, v.z, v.w, v.xy, v[1], V(2, 2, 2) == V(2), tostring(V(1, 2, 3)), math.type(v.y), okLight, eLight");
        Assert.Equal(new object?[] { 1.5, -2.0, 3.0, null, null, null, true, "(1, 2, 3)", "float", false, "cannot change the metatable of a userdata" }, r);
    }

    /// <summary>
    /// An explicit nil is a valid value for a delegate parameter and arrives as null, so the
    /// property reads back as nil.
    /// </summary>
    [Fact]
    public void Single_constructors_take_arguments_that_fit()
    {
        using var env = new ScriptEnv();
        object?[] r = env.DoString(@"
            local a, b = Host.Game.Listener(nil), Host.Game.Listener(function() return 1 end)
            local l = Host.Game.Label('hi', function() end)
            return a.Func == nil, b.Func ~= nil, l.Text, Host.Game.Label('x', nil).Clicked == nil, Host.Game.Thing() ~= nil");
        Assert.Equal(new object?[] { true, true, "hi", true, true }, r);
    }

    /// <summary>
    /// The argument count narrows the choice first: Describe(1, 2) can only be the variant with two
    /// parameters. Among those with one, the Lua type decides between number, string and Counter.
    /// WithDefault shows the omitted argument being filled in: 11 without it, 3 when 2 is passed.
    /// </summary>
    [Fact]
    public void Overloads_and_defaults_are_chosen_by_count_and_lua_types()
    {
        using var env = new ScriptEnv();
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter(4)
            return c:Describe(1), c:Describe('s'), c:Describe(c), c:Describe(1, 2), c:WithDefault(1), c:WithDefault(1, 2)");
        Assert.Equal(new object?[] { "number 1", "string s", "counter 4", "two 3", 11L, 3L }, r);
    }

    /// <summary>
    /// The choice follows Lua's number subtype, not whether the value is whole: 2 selects long but
    /// 2.0 selects double. A single float among the arguments is enough to select the float variant
    /// of Pick. The power operator always yields a float in Lua, so 2 ^ 70 goes to double.
    /// </summary>
    [Theory]
    [InlineData("c:Pick(1, 5)", "int")]
    [InlineData("c:Pick(1.0, 5.0)", "float")]
    [InlineData("c:Pick(1, 5.5)", "float")]
    [InlineData("c:Pick(2.0, 3)", "float")]
    [InlineData("c:Take(2.5)", "double")]
    [InlineData("c:Take(2)", "long")]
    [InlineData("c:Take(2.0)", "double")]
    [InlineData("c:Take(2 ^ 70)", "double")]
    public void Lua_integers_prefer_integer_variants_and_floats_floating_point_ones(string call, string expected)
    {
        using var env = new ScriptEnv();
        Assert.Equal(expected, env.DoString($"local c = Host.Game.Counter() return {call}")[0]);
    }

    /// <summary>
    /// TryDivide(7, 2) returns its bool first, then the out values in order: true, quotient 3,
    /// remainder 1. SetPositionTF(c2, 1, 2) leaves y at 2 and z at 0. Doubled works on the base and
    /// the derived class alike: 2 gives 4 and 8 gives 16.
    /// </summary>
    [Fact]
    public void Out_parameters_follow_the_result_and_static_members_live_on_the_class()
    {
        using var env = new ScriptEnv();
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter()
            local ok, q, rem = c:TryDivide(7, 2)
            local c2 = Host.Game.Counter(2)
            local d = Host.Game.DerivedCounter() d.Value = 8
            Host.LuaUtil.SetPositionTF(c2, 1, 2)
            return ok, q, rem, Host.Game.Counter.Shared.Value, c2.Position.z, c2.Position.y, c2:Doubled(), d:Doubled()");
        Assert.Equal(new object?[] { true, 3L, 1L, 7L, 0.0, 2.0, 4L, 16L }, r);
    }

    /// <summary>
    /// Value starts at 1 and Add(1, 1, 1) brings it to 4. Extra, called on the same object, then
    /// returns 1004, so inherited and own members work on the same state.
    /// </summary>
    [Fact]
    public void Derived_classes_inherit_registered_members()
    {
        using var env = new ScriptEnv();
        object?[] r = env.DoString("local d = Host.Game.DerivedCounter() d.Value = 1 d:Add(1, 1, 1) return d.Value, d:Extra(), d:Describe(2)");
        Assert.Equal(new object?[] { 4L, 1004L, "number 2" }, r);
    }

    /// <summary>
    /// An object pushed more than once must come back as the same userdata. That is why rawequal is
    /// used as well: it ignores an __eq metamethod that could hide a second wrapper.
    /// </summary>
    [Fact]
    public void Host_objects_keep_one_identity_and_destroyed_engine_objects_are_nil()
    {
        using var env = new ScriptEnv();
        var thing = new Thing();
        env.Global.Set("thing", thing);
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter()
            c.Other = c
            return c.Other == c, c:Keep(thing) == thing, c:Identity(thing) == thing, rawequal(c:Keep(thing), thing)");
        Assert.Equal(new object?[] { true, true, true, true }, r);
        Assert.Same(thing, env.Global.Get<Thing>("thing"));

        // From here on the object counts as nil in both directions: returned by a host method,
        // read from a global, or pushed again from C#.
        thing.Destroy();
        object?[] after = env.DoString("return Host.Game.Counter():Keep(thing)");
        Assert.Null(after[0]);
        Assert.Null(env.Global.Get<Thing>("thing"));
        env.Global.Set("again", thing);
        Assert.Equal(true, env.DoString("return again == nil")[0]);
    }

    [Fact]
    public void Using_a_destroyed_object_says_it_was_destroyed_and_names_the_script_line()
    {
        using var env = new ScriptEnv();
        env.Global.Set("thing", new Thing { name = "Hero" });
        var thing = env.Global.Get<Thing>("thing")!;
        thing.Destroy();

        // Before and after the sweep lets go of the object: the handle still knows its class and name.
        foreach (var swept in new[] { false, true })
        {
            // The second pass ticks so that the sweep can release the object. The messages must
            // stay the same, including the name 'Hero', which can then no longer come from the
            // object itself.
            if (swept) for (var i = 0; i < 4; i++) env.Tick();
            var e = Assert.Throws<ScriptError>(() => env.DoString("local n = 1\nthing:Destroy()"));
            Assert.StartsWith("[string \"chunk\"]:2: calling 'Destroy' on destroyed Game.Thing 'Hero': the object was destroyed and cannot be used any more", e.Message);
            // An argument check describes the destroyed object too, instead of calling it nil or a
            // plain userdata.
            var passed = Assert.Throws<ScriptError>(() => env.DoString("Host.Game.Counter(1):Add(thing, 1, 2)"));
            Assert.Contains("bad argument #1 to 'Add' (number expected, got destroyed Game.Thing 'Hero')", passed.Message);
        }
    }

    [Fact]
    public void Dropped_objects_are_collected_and_their_slots_freed()
    {
        using var env = new ScriptEnv();
        env.DoString("for i = 1, 1000 do local c = Host.Game.Counter(i) end");
        // Lua finalizes a userdata in one collection and frees its memory in a later one, hence
        // two full passes. The bound of 10 leaves room for a few objects still held, while a leak
        // of the loop's 1000 counters would exceed it by far.
        env.FullGc();
        env.FullGc();
        Assert.True(env.Translator.ObjectCount < 10, "objects left: " + env.Translator.ObjectCount);
    }

    /// <summary>
    /// A replacement is looked up by the object's own type, not by its base types or subclasses.
    /// The plain Counter is pushed as itself although DerivedCounter has a replacement, and a
    /// replacement that returns null arrives as nil.
    /// </summary>
    [Fact]
    public void Push_replacements_apply_per_exact_runtime_type()
    {
        using var env = new ScriptEnv();
        var proxy = new Counter(42);
        env.Translator.AddPushReplacement(typeof(Thing), _ => proxy);
        env.Translator.AddPushReplacement(typeof(DerivedCounter), _ => null);
        env.Global.Set("t", new Thing());
        env.Global.Set("d", new DerivedCounter());
        env.Global.Set("c", new Counter(1));
        Assert.Equal(new object?[] { 42L, true, 1L }, env.DoString("return t.Value, d == nil, c.Value"));
    }

    /// <summary>
    /// A caught host exception is an error value that converts to text and concatenates on either
    /// side, with the prefix "host error: ". Left uncaught, it leaves DoString as the original
    /// exception type with its own message, not wrapped in a ScriptError.
    /// </summary>
    [Fact]
    public void Host_errors_reach_scripts_as_catchable_errors_and_come_back_unchanged()
    {
        using var env = new ScriptEnv();
        object?[] r = env.DoString(@"
            local ok, e = pcall(function() Host.Game.Counter():Fail('bad state') end)
            return ok, tostring(e), 'x' .. e, e .. 'y'");
        Assert.Equal(new object?[] { false, "host error: bad state", "xhost error: bad state", "host error: bad statey" }, r);

        var thrown = Assert.Throws<InvalidOperationException>(() => env.DoString("Host.Game.Counter():Fail('through')"));
        Assert.Equal("through", thrown.Message);
    }

    /// <summary>
    /// Makes the translator's tostring run into an exception thrown by the host object.
    /// </summary>
    private sealed class Unprintable
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    // The translator's own functions (tostring, list access), not generated ones, meeting a host exception.
    [Theory]
    [InlineData("tostring(o)", "host error: no text")]
    [InlineData("list[0] = 5", "host error: Collection is read-only.")]
    public void Host_errors_inside_the_translators_own_functions_reach_scripts_the_same_way(string statement, string message)
    {
        using var env = new ScriptEnv();
        env.Global.Set("o", new Unprintable());
        // Implements the list interface but throws on writing, so the assignment fails inside the
        // translator. Indexes are zero-based, so list[1] is 2; reading it afterwards shows that
        // the environment still works.
        env.Global.Set("list", new System.Collections.ObjectModel.ReadOnlyCollection<int>([1, 2]));
        object?[] r = env.DoString($"local ok, e = pcall(function() {statement} end) return ok, tostring(e), list[1]");
        Assert.Equal(new object?[] { false, message, 2L }, r);
    }

    [Fact]
    public void Nested_script_errors_inside_host_calls_are_caught_thousands_of_times()
    {
        // Declared before the environment and therefore disposed after it, so the capture also
        // covers the environment's shutdown.
        using var log = new LogCapture();
        using var env = new ScriptEnv();
        int top = TestFunctions.Top(env);
        // Even values of i fail one host call deep with 'inner', odd ones two deep with 'deeper',
        // so all 5000 calls are caught and the last text is "inner 5000". The many rounds make a
        // stack slot lost per error add up, which the comparison with top would reveal.
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter()
            local caught, last = 0, nil
            for i = 1, 5000 do
              local ok, e = pcall(c.CallBack, c, function(x)
                if x % 2 == 0 then error('inner ' .. x) end
                return c:CallBack(function(y) error('deeper ' .. y) end, x)
              end, i)
              if not ok then caught = caught + 1 last = tostring(e) end
            end
            return caught, last, c:CallBack(function(x) return x * 2 end, 21)");
        Assert.Equal(5000L, r[0]);
        Assert.Contains("inner 5000", (string)r[1]!);
        Assert.Equal(42L, r[2]);
        Assert.Equal(top, TestFunctions.Top(env));
    }

    [Fact]
    public void Host_calls_from_coroutines_work_and_yielding_inside_a_callback_fails_cleanly()
    {
        using var env = new ScriptEnv();
        int top = TestFunctions.Top(env);
        // The first yield happens in the coroutine's own body, after CallBack has returned 1 + 1 =
        // 2, and is allowed. The second is made while a host call is on the stack; Lua cannot
        // suspend that, so pcall gets an ordinary error.
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter(2)
            local co = coroutine.wrap(function()
              coroutine.yield(c:CallBack(function(x) return x + 1 end, 1))
              return pcall(c.CallBack, c, function(x) coroutine.yield(x) end, 5)
            end)
            local first = co()
            local ok, e = co()
            return first, ok, tostring(e):find('attempt to yield', 1, true) ~= nil");
        Assert.Equal(new object?[] { 2L, false, true }, r);
        Assert.Equal(top, TestFunctions.Top(env));
    }

    [Fact]
    public void Table_fields_honour_metatables_in_protected_reads()
    {
        using var env = new ScriptEnv();
        // Reads fall back to base through __index, and writing 5 goes through __newindex, which
        // stores 10. Lua consults __newindex only for absent keys, so a second Set of "x" would
        // store its value undoubled.
        var t = (ScriptTable)env.DoString(@"
            local base = { greet = function(self, n) return 'hi ' .. n end, level = 3 }
            return setmetatable({}, { __index = base, __newindex = function(t, k, v) rawset(t, k, v * 2) end })")[0]!;
        Assert.Equal(3, t.Get<int>("level"));
        t.Set("x", 5);
        Assert.Equal(10, t.Get<int>("x"));
        var greet = t.Get<Func<ScriptTable, string, string>>("greet")!;
        Assert.Equal("hi bob", greet(t, "bob"));
        // Level 0 keeps Lua from putting a source position in front of the message, so the text
        // can be compared from its start.
        var failing = (ScriptTable)env.DoString("return setmetatable({}, { __index = function() error('no way', 0) end })")[0]!;
        Assert.StartsWith("no way", Assert.Throws<ScriptError>(() => failing.Get<int>("x")).Message);
        Assert.Throws<InvalidCastException>(() => t.Get<int>("greet"));
    }

    [Fact]
    public void A_host_error_at_the_bottom_of_deep_nesting_comes_out_as_itself()
    {
        using var env = new ScriptEnv();
        int top = TestFunctions.Top(env);
        // Each level of rec calls the host, which calls back into Lua, so rec(40) passes through
        // 40 host calls before Fail is reached at n = 0. The exception has to cross all of them
        // unchanged, whether pcall stops it or it leaves DoString.
        env.DoString(@"
            c = Host.Game.Counter()
            function rec(n)
              if n == 0 then c:Fail('bottom') end
              return c:CallBack(function(x) return rec(x - 1) end, n)
            end");
        object?[] caught = env.DoString("local ok, e = pcall(rec, 40) return ok, tostring(e)");
        Assert.Equal(new object?[] { false, "host error: bottom" }, caught);
        var e = Assert.Throws<InvalidOperationException>(() => env.DoString("rec(40)"));
        Assert.Equal("bottom", e.Message);
        Assert.Equal(top, TestFunctions.Top(env));
        // A normal callback afterwards shows that the long unwinding left the environment usable.
        Assert.Equal(3L, env.DoString("return c:CallBack(function(x) return x end, 3)")[0]);
    }

    /// <summary>
    /// The derived class shows its own script name, not the one of its base.
    /// </summary>
    [Fact]
    public void A_host_object_without_a_text_of_its_own_shows_the_name_scripts_know_its_class_by()
    {
        using var env = new ScriptEnv();
        // The C# names are GameHost.Scripting.Tests.Fixtures.*: scripts know these classes as Game.*.
        Assert.Equal(["Game.Counter", "Game.DerivedCounter"], env.DoString("return tostring(Host.Game.Counter()), tostring(Host.Game.DerivedCounter())"));
    }

    [Fact]
    public void Failing_property_reads_and_tostring_metamethods_are_script_errors()
    {
        using var log = new LogCapture();
        using var env = new ScriptEnv();
        // A getter that throws becomes a host error value, which needs tostring to give its text.
        // The failing __tostring is a plain Lua error raised inside print, and with level 0 its
        // message arrives as a bare string.
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter()
            local ok1, e1 = pcall(function() return c.Broken end)
            local bad = setmetatable({}, {__tostring = function() error('no text', 0) end})
            local ok2, e2 = pcall(print, bad)
            return ok1, tostring(e1), ok2, e2");
        Assert.Equal(new object?[] { false, "host error: index: 3 invalid", false, "no text" }, r);
    }

    // Host functions are C functions only behind the native gate.
    [Fact]
    [Trait("Gate", "native")]
    public void The_debug_library_cannot_turn_a_host_function_into_a_crash()
    {
        using var env = new ScriptEnv();
        // The first upvalue of a bound method is a raw userdata. Scripts can read it, but must be
        // unable to call it, pass it as an object, or replace it; replacement is refused for Lua's
        // own C functions as well, as string.gmatch shows. The method still works afterwards (1 +
        // 1 + 2 + 3 = 7), and the upvalue of a Lua function can still be changed.
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter(1)
            local _, address = debug.getupvalue(c.Add, 1)
            local okCall, eCall = pcall(address)
            local okArg, eArg = pcall(c.Keep, c, address)
            local okSet, eSet = pcall(debug.setupvalue, c.Add, 1, {})
            local okIter, eIter = pcall(debug.setupvalue, string.gmatch('a', '.'), 1, 42)
            local up = 1
            local function lua_closure() return up end
            local name = debug.setupvalue(lua_closure, 1, 7)
            c:Add(1, 2, 3)
            return okCall, eCall, okArg, eArg, okSet, eSet, okIter, c.Value, name, lua_closure()");
        Assert.Equal(false, r[0]);
        Assert.Contains("attempt to call a userdata value", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("Game.Thing expected, got userdata", (string)r[3]!);
        Assert.Equal(false, r[4]);
        Assert.EndsWith("cannot change an upvalue of a C function", (string)r[5]!);
        Assert.Equal(false, r[6]);
        Assert.Equal(7L, r[7]);
        Assert.Equal("up", r[8]);
        Assert.Equal(7L, r[9]);
    }

    [Fact]
    public void Bytes_cross_as_binary_strings_and_byte_spans_read_in_place()
    {
        using var env = new ScriptEnv();
        // The string holds a zero byte and a byte above 127, so stopping at the zero or decoding
        // it as text would change the length of 4 or the comparison. Nil crosses as null and comes
        // back as nil.
        object?[] r = env.DoString(@"
            local c = Host.Game.Counter()
            local s = 'a\0b\255'
            return c:Length(s), c:FirstByte('\255x'), c:Echo(s) == s, #c:Echo(s), c:Echo(nil)");
        Assert.Equal(new object?[] { 4L, 255L, true, 4L, null }, r);
        env.Global.Set("bin", new byte[] { 0, 1, 2 });
        Assert.Equal(3L, env.DoString("return #bin")[0]);
        Assert.Equal(new byte[] { 0, 1, 2 }, env.Global.Get<byte[]>("bin"));
    }

    [Theory]
    [InlineData("nil")]
    [InlineData("12")]
    [InlineData("1.5")]
    [InlineData("{ 1, 2 }")]
    [InlineData("true")]
    [InlineData("function() end")]
    public void Byte_spans_from_values_other_than_strings_are_empty(string value)
    {
        using var env = new ScriptEnv();
        // Lua's own string access converts a number in place, which would turn the caller's 12
        // into '12'. Asking math.type after the calls shows that v kept its subtype; for values
        // that are not numbers it returns nil. An empty span gives a length of 0 and a first byte
        // of 0.
        object?[] r = env.DoString($"local v = {value} local c = Host.Game.Counter() return c:Length(v), c:FirstByte(v), math.type(v)");
        Assert.Equal(new object?[] { 0L, 0L }, r[..2]);
        Assert.Equal(value switch { "12" => "integer", "1.5" => "float", _ => null }, r[2]);
    }

    [Fact]
    public void Enums_cross_as_numbers_and_class_tables_stand_for_types()
    {
        using var env = new ScriptEnv();
        var c = new Counter();
        env.Global.Set("c", c);
        // The number 5 becomes Mode.Run, and a class table assigned to a Type property becomes the
        // C# type. Reading that property gives back the class table itself, so scripts can compare
        // it with ==.
        env.DoString("c.Mode = 5 c.FieldType = Host.Game.Thing");
        Assert.Equal(Mode.Run, c.Mode);
        Assert.Equal(typeof(Thing), c.FieldType);
        Assert.Equal(true, env.DoString("return c.FieldType == Host.Game.Thing and c.Mode == Host.Game.Mode.Run and Host.Game.Mode.Idle == 0")[0]);
    }

    [Fact]
    public void Annotations_of_exported_classes_are_written_as_meta_files()
    {
        // A fresh name per run keeps files left by another run out of the checks; the finally
        // block removes the folder even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "annotations-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = ScriptAnnotations.WriteTo(dir);
            string counter = File.ReadAllText(Path.Combine(dir, "Game.Counter.lua"));
            Assert.Contains(Path.Combine(dir, "LuaUtil.lua"), files);
            Assert.StartsWith("---@meta", counter);
            Assert.Contains("---@class Game.Counter", counter);
            // Scripts see their own view of a signature: an optional parameter is marked with a
            // question mark, an out parameter becomes a named return value, and vector fields are
            // lower case. The alias lets the short name Vector3 stand for Game.Vector3.
            Assert.Contains("---@field Position Vector3", counter);
            Assert.Contains("---@param b? integer", counter);
            Assert.Contains("---@return integer remainder", counter);
            Assert.Contains("function Counter:TryDivide(a, b) end", counter);
            Assert.DoesNotContain("Secret", counter);
            string vector = File.ReadAllText(Path.Combine(dir, "Game.Vector3.lua"));
            Assert.Contains("---@class Game.Vector3\n---@field x number\n---@field y number\n---@field z number\n", vector);
            Assert.DoesNotContain("---@field X", vector);
            Assert.Contains("---@alias Vector3 Game.Vector3", vector);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Many_arguments_grow_the_stack_instead_of_overrunning_it()
    {
        using var env = new ScriptEnv();
        var f = (ScriptFunction)env.DoString("return function(...) return select('#', ...) end")[0]!;
        // Lua guarantees a C function only 20 free stack slots, so 300 arguments arrive complete
        // only if the stack is grown before they are pushed.
        Assert.Equal(300L, f.Call(Enumerable.Range(0, 300).Select(i => (object?)i).ToArray())[0]);
        // Ignores the path and serves the same chunk for whatever name is asked for. The chunk
        // counts what it receives: the 500 strings and two further values, hence 502.
        env.AddLoader((ref string path) => System.Text.Encoding.UTF8.GetBytes("count = select('#', ...)"));
        env.CallFileWithStringArgs("m", Enumerable.Range(0, 500).Select(i => i.ToString()).ToArray());
        Assert.Equal(502L, env.Global.Get<long>("count"));
    }

    [Fact]
    public void Released_references_are_freed_by_tick()
    {
        using var env = new ScriptEnv();
        // With Lua's collector stopped, a change in the count comes from references released on
        // the .NET side.
        env.DoString("collectgarbage('stop')");
        int before = RegistrySize(env);
        // Created in a separate method, so that no local variable here keeps the tables reachable
        // when the collection runs.
        MakeGarbageReferences(env, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers have run, but the references must still be in the registry: a Lua state
        // may not be used from the finalizer thread at the same time as from this one. They are
        // let go by Tick, on the calling thread. With 10 references before, at least 60 are
        // expected here and at most 11 after it.
        int queued = RegistrySize(env);
        env.Tick();
        int after = RegistrySize(env);
        Assert.True(queued >= before + 50, $"{before} {queued}");
        Assert.True(after <= before + 1, $"{before} {after}");
    }

    private static void MakeGarbageReferences(ScriptEnv env, int n)
    {
        for (int i = 0; i < n; i++) _ = env.NewTable();
    }

    /// <summary>The registry's references in use (integer keys holding anything but a free-list link).</summary>
    private static int RegistrySize(ScriptEnv env)
    {
        IntPtr L = env.State;
        int top = LuaApi.lua_gettop(L);
        // Works on a copy of the registry on the stack, at index top + 1, and starts the traversal
        // with a nil key as lua_next requires.
        LuaApi.lua_pushvalue(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_pushnil(L);
        int n = 0;
        while (LuaApi.lua_next(L, top + 1) != 0)
        {
            // Entries under integer keys that hold a number are links between free slots, so they
            // are left out of the count.
            if (LuaApi.lua_isinteger(L, -2) != 0 && LuaApi.lua_type(L, -1) != LuaApi.LUA_TNUMBER) n++;
            // Pops the value but keeps the key, which the next lua_next call needs to continue.
            LuaApi.lua_settop(L, -2);
        }
        // Drops the registry copy, so measuring leaves the stack as it was found.
        LuaApi.lua_settop(L, top);
        return n;
    }
}
