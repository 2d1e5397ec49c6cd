/*
 * Checks how Lua functions become .NET delegates and how a Lua table can stand in for an
 * interface. Many tests publish a Callbacks object as the global cb, let a chunk assign functions
 * to its delegate properties, and then invoke those from C#. Others take a ScriptFunction from
 * DoString and Cast it to a delegate type. Where a call is expected to fail, TestFunctions.Top is
 * compared before and after, because a value left on the Lua stack would not show in the result
 * itself.
 */
using System.Collections;
using System.Numerics;
using GameHost.Scripting.Tests.Fixtures;
using Scripting;

namespace GameHost.Scripting.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// HostileScriptTests, which captures the log too.
/// </summary>
[Collection(ProcessWideState.Name)]
public class DelegateBridgeTests
{
    [Fact]
    public void The_same_function_gives_the_same_callback_per_kind()
    {
        using var env = new ScriptEnv();
        var cb = new Callbacks();
        env.Global.Set("cb", cb);
        // One f is assigned twice with a read in between, so a bridge that built a new delegate
        // per assignment would fail the identity checks below.
        env.DoString("local f = function() end cb.Update = f first = cb.Update cb.Update = f");
        Action first = env.Global.Get<Action>("first")!;
        Assert.Same(first, cb.Update);
        var f = env.Global.Get<ScriptFunction>("first")!;
        Assert.Same(first, f.Cast<Action>());
        Assert.Equal(true, env.DoString("return cb.Update == first")[0]);
    }

    [Fact]
    public void Missing_results_give_zero_values_and_a_missing_vector_is_an_error()
    {
        using var env = new ScriptEnv();
        var cb = new Callbacks();
        env.Global.Set("cb", cb);
        env.DoString("local f = function() end cb.Bool, cb.Int, cb.Text, cb.Vector = f, f, f, f");
        Assert.False(cb.Bool!());
        Assert.Equal(0, cb.Int!());
        Assert.Null(cb.Text!());
        // Taken before the failing call, so that the later comparison shows the error path popped
        // what the call had pushed.
        int top = TestFunctions.Top(env);
        Assert.Throws<InvalidCastException>(() => cb.Vector!());
        Assert.Equal(top, TestFunctions.Top(env));

        // Conversion is lenient on these results: 1 counts as true by Lua's truthiness, and {y =
        // 2} becomes (0, 2, 0) because absent fields are zero. Only a wholly missing vector is
        // refused, as above.
        env.DoString("cb.Bool = function() return 1 end cb.Int = function() return 7 end cb.Text = function() return 'x' end cb.Vector = function() return {y = 2} end");
        Assert.True(cb.Bool!());
        Assert.Equal(7, cb.Int!());
        Assert.Equal("x", cb.Text!());
        Assert.Equal(new Vector3(0, 2, 0), cb.Vector!());
    }

    [Fact]
    public void Failing_callbacks_raise_ScriptError_with_the_current_handler_and_restore_the_stack()
    {
        using var env = new ScriptEnv();
        var cb = new Callbacks();
        env.Global.Set("cb", cb);
        // Level 0 stops error from prefixing a source position, so the message begins with 'bad'.
        // The vector's x arrives as a Lua float, hence "1.0" rather than "1".
        env.DoString("cb.Set = function(v) error('bad ' .. v.x, 0) end function h(e) return 'H:' .. tostring(e) end");
        int top = TestFunctions.Top(env);
        Assert.StartsWith("bad 1.0\nstack traceback:", Assert.Throws<ScriptError>(() => cb.Set!(new Vector3(1, 0, 0))).Message);
        // cb.Set is not assigned again, so the second failure proves that an existing delegate
        // picks up the new handler at call time. As h adds no traceback, the message can be
        // compared whole.
        env.ReplaceLuaErrorFunc("h");
        Assert.Equal("H:bad 2.0", Assert.Throws<ScriptError>(() => cb.Set!(new Vector3(2, 0, 0))).Message);
        Assert.Equal(top, TestFunctions.Top(env));
    }

    [Fact]
    public void Kinds_outside_the_table_use_matching_members_then_generic_implementations()
    {
        using var env = new ScriptEnv();
        var f = (ScriptFunction)env.DoString("return function(self, a, b) self.got = a .. b return true end")[0]!;
        using var table = env.NewTable();
        f.Cast<TableTextText>()(table, "x", "y");
        Assert.Equal("xy", table.Get<string>("got"));
        var g = (ScriptFunction)env.DoString("return function() return true end")[0]!;
        Assert.True(g.Cast<SameShapeAsBoolFunc>()());
        var e = Assert.Throws<InvalidCastException>(() => f.Cast<TimeKind>());
        Assert.Contains(typeof(TimeKind).FullName!, e.Message);
    }

    [Fact]
    public void Typed_callbacks_push_tables_as_themselves_and_refuse_another_environments()
    {
        using var env = new ScriptEnv();
        using var other = new ScriptEnv();
        var f = (ScriptFunction)env.DoString("return function(self, a, b) seen = self == nil and 'nil' or self.name end")[0]!;
        var call = f.Cast<TableTextText>();
        using var table = env.NewTable();
        table.Set("name", "mine");
        call(table, "a", "b");
        Assert.Equal("mine", env.Global.Get<string>("seen"));
        // A null table must arrive as nil, which takes the 'nil' branch of the chunk; indexing
        // self.name would raise an error instead.
        call(null!, "a", "b");
        Assert.Equal("nil", env.Global.Get<string>("seen"));
        using var foreign = other.NewTable();
        Assert.Throws<ArgumentException>(() => call(foreign, "a", "b"));
        // The refused call must leave the delegate usable, so it is invoked once more with a table
        // of its own environment.
        call(table, "a", "b");
        Assert.Equal("mine", env.Global.Get<string>("seen"));
    }

    [Fact]
    public void Generated_and_generic_callbacks_allocate_nothing_per_call()
    {
        using var env = new ScriptEnv();
        var f = (ScriptFunction)env.DoString("return function(self, a, b) return 1 end")[0]!;
        var g = (ScriptFunction)env.DoString("return function(x) return x + 1 end")[0]!;
        using var table = env.NewTable();
        var generic = f.Cast<TableTextText>();
        var generated = g.Cast<Func<int, int>>();
        void Run(int n)
        {
            for (int i = 0; i < n; i++)
            {
                generic(table, "a", "b");
                generated(i);
            }
        }
        // A warm-up lets one-time costs such as JIT compilation fall before the baseline. The
        // measured run makes 2,000 calls and demands equality, so even one boxed int fails the
        // test.
        Run(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_kind_the_bridge_cannot_serve_fails_when_the_function_is_handed_over()
    {
        using var env = new ScriptEnv();
        var t = env.NewTable();
        var f = (ScriptFunction)env.DoString("return function() end")[0]!;
        t.Set("f", f);
        // The error is due at the conversion in Get, before any delegate exists to be invoked.
        Assert.Throws<InvalidCastException>(() => t.Get<TimeKind>("f"));
    }

    [Fact]
    public void Lua_tables_serve_as_enumerators()
    {
        using var env = new ScriptEnv();
        // MoveNext raises i and sets Current to i * 10, giving 10, then 20, then false at i = 3.
        // Reset returns i to 0, so the next step yields 10 again, read as a long because it is a
        // Lua integer.
        env.DoString(@"it = { i = 0 }
            function it.MoveNext(self) self.i = self.i + 1 self.Current = self.i * 10 return self.i <= 2 end
            function it.Reset(self) self.i = 0 end
            bad = {}");
        var it = env.Global.Get<IEnumerator>("it")!;
        Assert.True(it.MoveNext());
        Assert.Equal(10L, it.Current);
        Assert.True(it.MoveNext());
        Assert.False(it.MoveNext());
        it.Reset();
        Assert.True(it.MoveNext());
        Assert.Equal(10L, it.Current);
        // An empty table converts without complaint; the missing function is only noticed when the
        // method is called.
        var bad = env.Global.Get<IEnumerator>("bad")!;
        Assert.Equal("no such function MoveNext", Assert.Throws<ScriptError>(() => bad.MoveNext()).Message);
        Assert.Equal("no such function Reset", Assert.Throws<ScriptError>(() => bad.Reset()).Message);
    }

    [Fact]
    public void Disposing_with_callbacks_alive_logs_an_error()
    {
        using var log = new LogCapture();
        // Declared without using because Dispose is the step under test and must run while cb
        // still holds the delegate.
        var env = new ScriptEnv();
        var cb = new Callbacks();
        env.Global.Set("cb", cb);
        env.DoString("cb.Update = function() end");
        env.Dispose();
        Assert.Contains(log.Errors, m => m.Contains("script callbacks are still alive"));
        GC.KeepAlive(cb);
        // A delegate that outlives its environment must throw instead of entering the closed Lua
        // state.
        Assert.Throws<ObjectDisposedException>(() => cb.Update!());
    }
}
