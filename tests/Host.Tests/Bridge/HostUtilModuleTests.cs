/*
 * Runs short Lua chunks against the shipped host.util module and Lua's package tables, and checks
 * from C# what the chunks return or raise. Tests that need only a script environment take one from
 * ScriptFixture.NewEnv and dispose it at the end. The two that look at logged errors build a whole
 * ScriptFixture and read its Errors list, and one of them also lets frames pass with Step. A
 * chunk's results come back as an object array in return order, with Lua integers as long, so
 * expected values need the same types.
 */
using Host;
using Scripting;

namespace GameHost.Host.Tests.Bridge;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap
/// another one marked with EngineStatics.Name.
/// </summary>
[Collection(EngineStatics.Name)]
public class HostUtilModuleTests
{
    [Fact]
    public void Require_serves_the_shipped_module_under_its_own_chunk_name()
    {
        using var env = ScriptFixture.NewEnv();

        Assert.Contains("host.util", HostLuaModules.Names);
        // Two requires must give the same table, because Lua keeps the first result in
        // package.loaded.
        Assert.Equal(true, env.Eval("return require('host.util') == require('host.util')"));
        // Passing a number makes the module itself raise, so the message carries the chunk name
        // its source was loaded under.
        var e = Assert.Throws<ScriptError>(() => env.DoString("require('host.util').coroutine(42)"));
        Assert.Contains("host/util.lua", e.Message);
        Assert.Contains("no such file 'host.nothing'", Assert.Throws<ScriptError>(() => env.DoString("require('host.nothing')")).Message);
    }

    [Fact]
    public void A_game_loader_added_later_serves_other_names_but_cannot_replace_a_shipped_module()
    {
        using var env = ScriptFixture.NewEnv();
        // The loader answers for names that start with host., host.util among them, so the result
        // "table" below shows that the shipped module wins over it.
        env.AddLoader((ref string path) => path.StartsWith("host.", StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes("return 'from game'")
            : null);

        Assert.Equal("table", env.Eval("return type(require('host.util'))"));
        // No module host.other is shipped, so the loader's bytes are run as Lua source and their
        // return value becomes the result of require.
        Assert.Equal("from game", env.Eval("return require('host.other')"));
    }

    /// <summary>
    /// A row with an error text must raise at its assignment; a row with null must run through and
    /// still leave the shipped modules intact. rawset bypasses metamethods, so its row shows that
    /// the modules survive even a write that no __newindex sees. Setting host.util to nil is
    /// allowed, since the next require brings the module back, and a name that is not shipped, such
    /// as mine, can be set freely.
    /// </summary>
    [Theory]
    [InlineData("package.loaded['host.util'] = { copy = false }", "module 'host.util' is shipped with the host and cannot be replaced")]
    [InlineData("require('host.util') package.loaded['host.util'] = {}", "module 'host.util' is shipped with the host and cannot be replaced")]
    [InlineData("package.loaded['cext'] = {}", "module 'cext' is shipped with the host and cannot be replaced")]
    [InlineData("package.preload['cext.pb'] = function() return {} end", "module 'cext.pb' is shipped with the host and cannot be replaced")]
    [InlineData("package.preload['host.util'] = function() return {} end", "module 'host.util' is shipped with the host and cannot be replaced")]
    [InlineData("rawset(package.loaded, 'cext', {}) rawset(package.preload, 'cext.net', function() return {} end)", null)]
    [InlineData("package.loaded['host.util'] = nil package.loaded.mine = 5 assert(require('mine') == 5)", null)]
    public void Shipped_modules_cannot_be_replaced_through_package_tables(string chunk, string? error)
    {
        using var env = ScriptFixture.NewEnv();
        // Inside this namespace plain Host means GameHost.Host, so global:: is needed to reach the
        // top-level Host. The cext modules must be registered before the chunk and the final check
        // use them.
        global::Host.Native.NativeModules.Register(env);

        if (error is null) env.DoString(chunk);
        else Assert.Contains("chunk\"]:1: " + error, Assert.Throws<ScriptError>(() => env.DoString(chunk)).Message);

        // This runs after both outcomes: whatever the chunk tried, require must still give the
        // real functions. A table such as { copy = false } getting through would fail the first
        // type check.
        Assert.Equal(true, env.Eval("""
            return type(require('host.util').copy) == 'function' and type(require('cext').sha256) == 'function'
              and type(require('cext.pb').encode) == 'function' and type(require('cext.net')) == 'table'
            """));
    }

    [Fact]
    public void Coroutine_enumerator_passes_yields_as_Current_and_ends_with_the_function()
    {
        using var env = ScriptFixture.NewEnv();
        // The nil between 'x' and 'z' must not cut the argument list short. Three MoveNext calls
        // stop at the three yields with x, nil and z; the fourth runs the body to its end and ends
        // the loop, and a fifth still answers false. Reset starts the function again with the same
        // arguments, hence true:x.
        var r = env.DoString("""
            local util = require('host.util')
            local seen = {}
            local e = util.coroutine(function(a, b, c)
              coroutine.yield(a)
              coroutine.yield()          -- one frame: Current nil
              coroutine.yield(c)
              seen[#seen + 1] = 'body end'
            end, 'x', nil, 'z')
            local log = {}
            while e:MoveNext() do log[#log + 1] = tostring(e.Current) end
            log[#log + 1] = tostring(e:MoveNext())
            e:Reset()
            log[#log + 1] = tostring(e:MoveNext()) .. ':' .. tostring(e.Current)
            return table.concat(log, ','), table.concat(seen, ',')
            """);

        Assert.Equal("x,nil,z,false,true:x", r[0]);
        // One entry only, because the run after Reset stops at its first yield and does not reach
        // the end of the body.
        Assert.Equal("body end", r[1]);
    }

    [Fact]
    public void Coroutine_error_is_raised_by_MoveNext_with_the_coroutine_traceback_and_error_objects_kept()
    {
        using var env = ScriptFixture.NewEnv();
        // The first MoveNext stops at the yield, so the error comes from the second, made through
        // pcall with e passed as self. The second enumerator raises a table, which must arrive as
        // the same object and not be turned into text.
        var r = env.DoString("""
            local util = require('host.util')
            local function inner() error('broken step') end
            local e = util.coroutine(function() coroutine.yield(1); inner() end)
            e:MoveNext()
            local ok, text = pcall(e.MoveNext, e)
            local obj = {}
            local e2 = util.coroutine(function() error(obj) end)
            local ok2, got = pcall(e2.MoveNext, e2)
            return ok, text, ok2, got == obj, e:MoveNext()
            """);

        Assert.Equal(false, r[0]);
        Assert.Contains("broken step", (string)r[1]!);
        // inner is a local of the chunk used by the coroutine's function, so this frame appears
        // only in a traceback taken from the coroutine's own stack.
        Assert.Contains("in upvalue 'inner'", (string)r[1]!);
        // In order: the table error failed the pcall, the table kept its identity, and an
        // enumerator that has failed counts as finished, so it answers false and does not raise
        // again.
        Assert.Equal(new object?[] { false, true, false }, r[2..]);
    }

    [Fact]
    public void Class_helper_builds_instances_with_ctor_inheritance_and_isinstance()
    {
        using var env = ScriptFixture.NewEnv();
        // Derived(1, 2) and Base.new(3) are two ways to build an instance. The derived ctor must
        // call the base one itself, with a dot and an explicit self. twice is inherited but calls
        // describe through self, so d gives 'derived 12' both times. isinstance answers false for
        // a number and does not raise.
        var r = env.DoString("""
            local util = require('host.util')
            local Base = util.class()
            function Base:ctor(x) self.x = x end
            function Base:describe() return 'base ' .. self.x end
            function Base:twice() return self:describe() .. '/' .. self:describe() end
            local Derived = util.class(Base)
            function Derived:ctor(x, y) Derived.super.ctor(self, x); self.y = y end
            function Derived:describe() return 'derived ' .. self.x .. self.y end
            local d, b = Derived(1, 2), Base.new(3)
            return d:twice(), b:twice(), util.isinstance(d, Base), util.isinstance(b, Derived), util.isinstance(5, Base)
            """);

        Assert.Equal(new object?[] { "derived 12/derived 12", "base 3/base 3", true, false, false }, r);
    }

    [Fact]
    public void Bind_calls_the_method_on_the_object_by_function_or_by_name_looked_up_at_call_time()
    {
        using var env = ScriptFixture.NewEnv();
        // byFn keeps the function it was given, so it still adds: 10 + 1 = 11. byName looks up
        // 'add' at each call and finds the later definition: 10 - 1 = 9.
        var r = env.DoString("""
            local util = require('host.util')
            local obj = { n = 10 }
            function obj:add(k) return self.n + k end
            local byFn, byName = util.bind(obj, obj.add), util.bind(obj, 'add')
            function obj:add(k) return self.n - k end
            return byFn(1), byName(1)
            """);

        Assert.Equal(new object?[] { 11L, 9L }, r);
    }

    [Fact]
    public void Table_helpers_copy_deeply_with_cycles_and_shared_tables_and_work_on_lists()
    {
        using var env = ScriptFixture.NewEnv();
        // Writing c.a.v must leave shared.v at 1, while c.a and c.b stay one table and c.self
        // points at the copy. The list 3, 1, 2 doubles to 6, 2, 4 and the filter keeps 6, 4. count
        // and keys see a, b, list and self, so both give 4. indexof counts from 1 and gives nil
        // for a missing value.
        var r = env.DoString("""
            local util = require('host.util')
            local shared = { v = 1 }
            local t = { a = shared, b = shared, list = { 3, 1, 2 } }
            t.self = t
            local c = util.deepcopy(t)
            c.a.v = 2
            local evens = util.filter(util.map(c.list, function(v) return v * 2 end), function(v) return v > 2 end)
            return c ~= t, c.self == c, c.a == c.b, shared.v, util.count(t), #util.keys(t),
                   util.indexof(t.list, 2), util.indexof(t.list, 9), table.concat(evens, ','),
                   util.merge(util.copy({ x = 1 }), { y = 2 }).y
            """);

        Assert.Equal(new object?[] { true, true, true, 1L, 4L, 4L, 3L, null, "6,4", 2L }, r);
    }

    [Fact]
    public void Safecall_logs_the_error_with_its_traceback_and_returns_false_or_the_results()
    {
        using var w = new ScriptFixture();
        // ok keeps just the first result of the failing call. The successful call returns true
        // followed by all results of its function, here 5 and 'x'.
        var r = w.Run("""
            local util = require('host.util')
            local function deep() error('bad state') end
            local ok = util.safecall(function() deep() end)
            return ok, util.safecall(function(a, b) return a + b, 'x' end, 2, 3)
            """);

        Assert.Equal(new object?[] { false, true, 5L, "x" }, r);
        // Exactly one entry: message and traceback share it, and the successful call logs nothing.
        // Finding 'deep' in it means the traceback was taken before the stack unwound.
        var line = Assert.Single(w.Errors);
        Assert.Contains("bad state", line);
        Assert.Contains("stack traceback:", line);
        Assert.Contains("in upvalue 'deep'", line);
    }

    [Fact]
    public void A_failing_coroutine_task_is_logged_and_ends_while_the_frame_goes_on()
    {
        using var w = new ScriptFixture();
        // steps is a global so that a later Eval can read it. The first task yields once before it
        // fails, so its error comes up while frames are running and not inside start.
        w.Run("""
            local util = require('host.util')
            local host = Host.Engine.GameObject('runner'):AddComponent(Host.Engine.EventTrigger)
            steps = 0
            util.start(host, function() coroutine.yield(); error('task broke') end)
            util.start(host, function() while true do steps = steps + 1; coroutine.yield() end end)
            """);

        w.Step(3);

        Assert.Contains(w.Errors, e => e.Contains("task broke"));
        // Three frames give a count of four: one run at the start plus one for each step, so the
        // failure of the other task cost this one no frame.
        Assert.Equal(4L, w.Eval("return steps"));
    }
}
